using System.Numerics;

namespace Engine;

/// <summary>The UI event system's record of one notification (selection, submit, cancel): the base of the others.</summary>
public class UiEventRecord
{
    /// <summary>The object selected in the event system when the event was raised.</summary>
    public SceneObject? Selected;
}

/// <summary>The UI event system's record of a pointer notification (enter, exit, press, release, click, drag, drop, scroll).</summary>
public class PointerEventRecord : UiEventRecord
{
    public int PointerId;
    public MouseButton Button;
    /// <summary>Logical screen units, as <see cref="Input.MousePosition"/>.</summary>
    public Vector2 Position;
    public Vector2 Delta;
    public Vector2 PressPosition;
    public int ClickCount;
    public Vector2 ScrollDelta;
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
