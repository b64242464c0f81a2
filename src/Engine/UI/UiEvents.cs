using System.Buffers;
using System.Numerics;

namespace Engine;

/// <summary>
/// The UI event system, run as a frame phase right after input. Each frame it lays the canvases out,
/// hit-tests the pointer (top-most graphic first: canvas order, then tree order), and sends:
/// <list type="bullet">
/// <item>hover: exit to the objects left (from the old target up to the common parent), enter to the ones
/// reached (from the new target up);</item>
/// <item>press: deselect the old selection when the press selects something else, pointer down, select,
/// potential drag;</item>
/// <item>hold: begin drag once the pointer is <see cref="DragThreshold"/> from the press (a press object
/// other than the drag object gets its pointer up then, and no click follows), then drag on every move;</item>
/// <item>release: pointer up, then click when not dragged and released over the same click receiver, or drop
/// (over the object under the pointer) then end drag;</item>
/// <item>wheel: scroll; keys to the selection: update-selected every frame, move on arrows (repeating while
/// held), submit on Enter, cancel on Escape.</item>
/// </list>
/// Which object gets a notification: the first one up the parent chain from the object under the pointer
/// (or from the selection, for keys) that has a receiver of its kind; the press goes to the first with any
/// of the down, up or click receivers, drags to the first with any drag receiver; enter, exit, select,
/// deselect and update-selected go to the object itself. Every live receiver of the kind on that object
/// gets it, in component order; one that throws is logged and the rest still run. Each pointer (mouse
/// button) keeps one record, filled again for each notification. No allocation per frame in steady state.
/// </summary>
public static class UiEvents
{
    public const float DefaultDragThreshold = 10;

    private static readonly MouseButton[] Buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];
    private static readonly PointerEventRecord[] Pointers = new PointerEventRecord[3];
    private static readonly SceneObject?[] ClickTargets = new SceneObject?[3];
    private static readonly List<UiHit> Hits = [];
    private static readonly UiEventRecord BaseRecord = new();
    private static readonly MoveEventRecord MoveRecord = new();
    private static SceneObject? _selected;
    private static bool _selecting;
    private static bool _hasPosition;
    private static MoveDirection _heldMove = MoveDirection.None;
    private static float _nextMoveAt;

    static UiEvents() => Reset();

    /// <summary>Whether the phase runs; off, the pointer and keys reach no UI receiver.</summary>
    public static bool Enabled { get; set; }

    /// <summary>How far, in logical screen units, the pointer moves from a press before a drag begins.</summary>
    public static float DragThreshold { get; set; }

    /// <summary>Presses this close (seconds) to the last one on the same object count up <see cref="PointerEventRecord.ClickCount"/>.</summary>
    public static float MultiClickTime { get; set; }

    /// <summary>Seconds an arrow key is held before moves repeat, then seconds between repeats.</summary>
    public static float MoveRepeatDelay { get; set; }

    public static float MoveRepeatInterval { get; set; }

    /// <summary>The selected object (it gets the keys), or none; a destroyed one reads as none.</summary>
    public static SceneObject? Selected => _selected ? _selected : null;

    /// <summary>The record of one mouse button's pointer (ids -1, -2, -3 for left, right, middle).</summary>
    public static PointerEventRecord Pointer(MouseButton button) => Pointers[(int)button];

    /// <summary>Selects <paramref name="obj"/> (none to clear): deselect to the old selection, select to the new.</summary>
    public static void SetSelected(SceneObject? obj)
    {
        if (_selecting || ReferenceEquals(obj, Selected) || (obj is not null && !obj)) return;
        _selecting = true;
        try
        {
            var old = Selected;
            if (old != null) Send<IUiDeselect, UiEventRecord>(old, Base(), static (r, e) => r.Deselect(e));
            _selected = obj;
            if (obj != null) Send<IUiSelect, UiEventRecord>(obj, Base(), static (r, e) => r.Select(e));
        }
        finally
        {
            _selecting = false;
        }
    }

    /// <summary>Every graphic the UI point hits, top-most first, into <paramref name="results"/>.</summary>
    public static void HitTest(Vector2 uiPoint, List<UiHit> results)
    {
        results.Clear();
        var graphics = UiLayout.Graphics;
        for (int i = graphics.Count - 1; i >= 0; i--)
        {
            var g = graphics[i];
            if (g.IsActiveAndEnabled && g.Hits(uiPoint)) results.Add(new UiHit(g, uiPoint, g.Canvas?.SortOrder ?? 0));
        }
    }

    /// <summary>The first object from <paramref name="start"/> up its parents with a live receiver of type <typeparamref name="T"/>.</summary>
    public static SceneObject? FindReceiver<T>(SceneObject? start) where T : class
    {
        for (var obj = start; obj is not null && !obj.IsDestroyed; obj = obj.Parent)
            if (Has<T>(obj)) return obj;
        return null;
    }

    internal static void Frame()
    {
        if (!Enabled) return;
        UiLayout.Refresh();
        var position = UiLayout.FromDrawSpace(Input.MousePosition);
        HitTest(position, Hits);
        var hit = Hits.Count > 0 ? Hits[0] : default;
        foreach (var pointer in Pointers)
        {
            pointer.Delta = _hasPosition ? position - pointer.Position : Vector2.Zero;
            pointer.Position = position;
            pointer.ScrollDelta = Vector2.Zero;
            pointer.CurrentHit = hit;
        }
        _hasPosition = true;
        Hover(Pointers[0], hit.Object);
        // Every button's record names the object under the pointer; the left one tracks the hover.
        Pointers[1].Target = Pointers[2].Target = Pointers[0].Target;
        foreach (var button in Buttons) Press(Pointers[(int)button], button, hit.Object);
        if (Input.MouseWheel != 0)
        {
            var pointer = Fresh(Pointers[0]);
            pointer.ScrollDelta = new Vector2(0, Input.MouseWheel);
            Bubble<IUiScroll, PointerEventRecord>(hit.Object, pointer, static (r, e) => r.Scroll(e));
        }
        Keys();
    }

    private static void Hover(PointerEventRecord pointer, SceneObject? target)
    {
        var hovered = pointer.Hovered;
        if (ReferenceEquals(pointer.Target, target) && (target is null || !target.IsDestroyed)) return;
        // The list is the old target's chain, deepest first: once the destroyed part is gone, its first
        // entry is where the old chain still stands, so the ancestors that stay hovered get no exit.
        hovered.RemoveAll(static o => o.IsDestroyed);
        var common = CommonParent(hovered.Count > 0 ? hovered[0] : null, target);
        Fresh(pointer);
        for (int i = 0; i < hovered.Count;)
        {
            var left = hovered[i];
            if (common != null && IsSelfOrParent(common, left))
            {
                i++;
                continue;
            }
            hovered.RemoveAt(i);
            Send<IUiPointerExit, PointerEventRecord>(left, pointer, static (r, e) => r.PointerExit(e));
        }
        pointer.Target = target;
        int at = 0;
        for (var obj = target; obj is not null && !ReferenceEquals(obj, common); obj = obj.Parent)
        {
            hovered.Insert(at++, obj);
            Send<IUiPointerEnter, PointerEventRecord>(obj, pointer, static (r, e) => r.PointerEnter(e));
        }
    }

    private static void Press(PointerEventRecord pointer, MouseButton button, SceneObject? current)
    {
        if (Input.GetMouseButtonDown(button))
        {
            Fresh(pointer);
            pointer.EligibleForClick = true;
            pointer.Dragging = false;
            pointer.Delta = Vector2.Zero;
            pointer.PressPosition = pointer.Position;
            pointer.PressHit = pointer.CurrentHit;
            var selects = FindReceiver<IUiSelect>(current);
            if (!ReferenceEquals(selects, Selected)) SetSelected(null);
            var pressed = FindPress(current);
            float now = EngineTime.UnscaledTime;
            pointer.ClickCount = ReferenceEquals(pressed, pointer.PressObject) && pressed is not null && now - pointer.ClickTime < MultiClickTime ? pointer.ClickCount + 1 : 1;
            pointer.ClickTime = now;
            pointer.PressObject = pressed;
            ClickTargets[(int)button] = FindReceiver<IUiPointerClick>(current);
            if (pressed != null) Send<IUiPointerDown, PointerEventRecord>(pressed, Fresh(pointer), static (r, e) => r.PointerDown(e));
            if (selects != null) SetSelected(selects);
            pointer.DragObject = FindDrag(current);
            if (pointer.DragObject != null) Send<IUiPotentialDrag, PointerEventRecord>(pointer.DragObject, Fresh(pointer), static (r, e) => r.PotentialDrag(e));
        }
        else if (Input.GetMouseButton(button) && pointer.DragObject is { } dragObject)
        {
            if (!pointer.Dragging && Vector2.Distance(pointer.Position, pointer.PressPosition) >= DragThreshold)
            {
                Send<IUiBeginDrag, PointerEventRecord>(dragObject, Fresh(pointer), static (r, e) => r.BeginDrag(e));
                pointer.Dragging = true;
                pointer.EligibleForClick = false;
                if (pointer.PressObject is { } pressObject && !ReferenceEquals(pressObject, dragObject))
                {
                    Send<IUiPointerUp, PointerEventRecord>(pressObject, Fresh(pointer), static (r, e) => r.PointerUp(e));
                    pointer.PressObject = null;
                }
            }
            if (pointer.Dragging && pointer.Delta != Vector2.Zero)
                Send<IUiDrag, PointerEventRecord>(dragObject, Fresh(pointer), static (r, e) => r.Drag(e));
        }
        if (!Input.GetMouseButtonUp(button)) return;
        if (pointer.PressObject is { } released)
            Send<IUiPointerUp, PointerEventRecord>(released, Fresh(pointer), static (r, e) => r.PointerUp(e));
        var clickTarget = FindReceiver<IUiPointerClick>(current);
        if (pointer.EligibleForClick && clickTarget is not null && ReferenceEquals(clickTarget, ClickTargets[(int)button]))
            Send<IUiPointerClick, PointerEventRecord>(clickTarget, Fresh(pointer), static (r, e) => r.PointerClick(e));
        else if (pointer.Dragging)
            Bubble<IUiDrop, PointerEventRecord>(current, Fresh(pointer), static (r, e) => r.Drop(e));
        if (pointer.Dragging && pointer.DragObject is { } ended)
            Send<IUiEndDrag, PointerEventRecord>(ended, Fresh(pointer), static (r, e) => r.EndDrag(e));
        pointer.EligibleForClick = false;
        pointer.Dragging = false;
        pointer.DragObject = null;
        ClickTargets[(int)button] = null;
    }

    private static void Keys()
    {
        var selected = Selected;
        if (selected == null)
        {
            _heldMove = MoveDirection.None;
            return;
        }
        Send<IUiUpdateSelected, UiEventRecord>(selected, Base(), static (r, e) => r.UpdateSelected(e));
        var direction = HeldDirection();
        float now = EngineTime.UnscaledTime;
        bool move = false;
        if (direction != _heldMove)
        {
            _heldMove = direction;
            _nextMoveAt = now + MoveRepeatDelay;
            move = direction != MoveDirection.None;
        }
        else if (direction != MoveDirection.None && now >= _nextMoveAt)
        {
            _nextMoveAt = now + MoveRepeatInterval;
            move = true;
        }
        if (move && Selected is { } mover)
        {
            Fresh(MoveRecord);
            MoveRecord.Direction = direction;
            MoveRecord.MoveVector = direction switch
            {
                MoveDirection.Left => new Vector2(-1, 0),
                MoveDirection.Right => new Vector2(1, 0),
                MoveDirection.Up => new Vector2(0, 1),
                _ => new Vector2(0, -1),
            };
            Bubble<IUiMove, MoveEventRecord>(mover, MoveRecord, static (r, e) => r.Move(e));
        }
        if (Input.GetKeyDown(Key.Enter) && Selected is { } submitted)
            Bubble<IUiSubmit, UiEventRecord>(submitted, Base(), static (r, e) => r.Submit(e));
        if (Input.GetKeyDown(Key.Escape) && Selected is { } cancelled)
            Bubble<IUiCancel, UiEventRecord>(cancelled, Base(), static (r, e) => r.Cancel(e));
    }

    private static MoveDirection HeldDirection() =>
        Input.GetKey(Key.Left) ? MoveDirection.Left
        : Input.GetKey(Key.Right) ? MoveDirection.Right
        : Input.GetKey(Key.Up) ? MoveDirection.Up
        : Input.GetKey(Key.Down) ? MoveDirection.Down
        : MoveDirection.None;

    private static UiEventRecord Base() => Fresh(BaseRecord);

    // A kept record made ready for a new notification.
    private static T Fresh<T>(T record) where T : UiEventRecord
    {
        record.Selected = Selected;
        record.Used = false;
        return record;
    }

    private static SceneObject? FindPress(SceneObject? start)
    {
        for (var obj = start; obj is not null && !obj.IsDestroyed; obj = obj.Parent)
            if (Has<IUiPointerDown>(obj) || Has<IUiPointerUp>(obj) || Has<IUiPointerClick>(obj)) return obj;
        return null;
    }

    private static SceneObject? FindDrag(SceneObject? start)
    {
        for (var obj = start; obj is not null && !obj.IsDestroyed; obj = obj.Parent)
            if (Has<IUiDrag>(obj) || Has<IUiBeginDrag>(obj) || Has<IUiEndDrag>(obj) || Has<IUiPotentialDrag>(obj)) return obj;
        return null;
    }

    private static bool Has<T>(SceneObject obj) where T : class
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T && components[i].IsActiveAndEnabled) return true;
        return false;
    }

    private static void Bubble<T, TRecord>(SceneObject? start, TRecord record, Action<T, TRecord> call) where T : class
    {
        if (FindReceiver<T>(start) is { } target) Send(target, record, call);
    }

    // Walks the components as they were when the notification started: a receiver that destroys itself (or
    // another) at once must not make the next one miss it; one destroyed or disabled before its turn is skipped.
    // The snapshot comes from a pool, so nested notifications allocate nothing in steady state.
    private static void Send<T, TRecord>(SceneObject obj, TRecord record, Action<T, TRecord> call) where T : class
    {
        var components = obj.Components;
        int count = components.Count;
        var snapshot = ArrayPool<Component>.Shared.Rent(count);
        try
        {
            for (int i = 0; i < count; i++) snapshot[i] = components[i];
            for (int i = 0; i < count; i++)
            {
                if (snapshot[i] is not T receiver || !snapshot[i].IsActiveAndEnabled) continue;
                try { call(receiver, record); }
                catch (Exception e) { Runtime.Report(e); }
            }
        }
        finally
        {
            Array.Clear(snapshot, 0, count);
            ArrayPool<Component>.Shared.Return(snapshot);
        }
    }

    private static SceneObject? CommonParent(SceneObject? a, SceneObject? b)
    {
        for (var x = a; x is not null; x = x.Parent)
            if (b is not null && IsSelfOrParent(b, x)) return x;
        return null;
    }

    // True when ancestor is obj or one of its parents.
    private static bool IsSelfOrParent(SceneObject obj, SceneObject ancestor)
    {
        for (var x = obj; x is not null; x = x.Parent)
            if (ReferenceEquals(x, ancestor)) return true;
        return false;
    }

    internal static void Reset()
    {
        for (int i = 0; i < Pointers.Length; i++) Pointers[i] = new PointerEventRecord { PointerId = -1 - i, Button = (MouseButton)i };
        Array.Clear(ClickTargets);
        _selected = null;
        _selecting = false;
        _hasPosition = false;
        _heldMove = MoveDirection.None;
        // Every setting goes back to its default: a value a run set must not carry into the next boot.
        Enabled = true;
        DragThreshold = DefaultDragThreshold;
        MultiClickTime = 0.3f;
        MoveRepeatDelay = 0.5f;
        MoveRepeatInterval = 0.1f;
        UiLayout.Reset();
    }
}
