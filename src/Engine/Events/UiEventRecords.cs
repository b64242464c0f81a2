using System.Numerics;

namespace Engine;

/// <summary>
/// The UI event system's record of one notification (selection, submit, cancel): the base of the others.
/// The event system keeps one record per pointer (and one base and one move record) and fills it again for
/// every notification, so a record held past its notification shows the latest state.
/// </summary>
public class UiEventRecord
{
    /// <summary>The object selected in the event system when the event was raised.</summary>
    public SceneObject? Selected;

    /// <summary>Set by a receiver that has dealt with the event; cleared for every new notification.</summary>
    public bool Used;

    public void Use() => Used = true;
}

/// <summary>
/// The UI event system's record of a pointer notification (enter, exit, press, release, click, drag, drop,
/// scroll). Positions are UI screen units: logical screen units with y from the bottom, as the rectangles'.
/// </summary>
public class PointerEventRecord : UiEventRecord
{
    public int PointerId;
    public MouseButton Button;
    public Vector2 Position;
    public Vector2 Delta;
    public Vector2 PressPosition;
    public Vector2 ScrollDelta;
    public int ClickCount;

    /// <summary>Unscaled time of the last press, which counts clicks.</summary>
    public float ClickTime;

    /// <summary>True from a press until the pointer starts a drag or is released.</summary>
    public bool EligibleForClick;

    public bool Dragging;

    /// <summary>The object under the pointer (the top-most graphic's object).</summary>
    public SceneObject? Target;

    /// <summary>The object that received the press (pointer down, up or click receivers).</summary>
    public SceneObject? PressObject;

    /// <summary>The object that receives the drag notifications of this press.</summary>
    public SceneObject? DragObject;

    /// <summary>The objects the pointer is over, deepest first: the target and its parents (kept in the left button's record).</summary>
    public readonly List<SceneObject> Hovered = [];

    public UiHit CurrentHit;
    public UiHit PressHit;
}

public enum MoveDirection
{
    Left = 0,
    Up = 1,
    Right = 2,
    Down = 3,
    None = 4,
}

/// <summary>The UI event system's record of a move (navigation) notification.</summary>
public class MoveEventRecord : UiEventRecord
{
    public Vector2 MoveVector;
    public MoveDirection Direction;
}
