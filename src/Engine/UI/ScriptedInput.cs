using System.Numerics;

namespace Engine;

/// <summary>
/// Input for headless runs, tests and scripted windows: a queue of frames, each a list of changes to
/// <see cref="Input"/> (pointer moves, button and key presses, wheel, typed text) applied at the start of
/// that frame; held buttons and keys stay held until released. Install it as the runtime's input hook,
/// or hand it to the desktop host in place of the devices. Positions are logical screen units (y down).
/// </summary>
public sealed class ScriptedInput
{
    private readonly Queue<List<Action>> _frames = new();
    private List<Action>? _building;

    /// <summary>Frames still to play.</summary>
    public int Pending => _frames.Count + (_building is { Count: > 0 } ? 1 : 0);

    /// <summary>Makes this the runtime's input hook.</summary>
    public ScriptedInput Install()
    {
        Runtime.InputHook = Apply;
        return this;
    }

    /// <summary>Starts a new frame: the changes added after this apply one frame later than the ones before.</summary>
    public ScriptedInput Next()
    {
        _frames.Enqueue(_building ?? []);
        _building = null;
        return this;
    }

    /// <summary>Frames with no change.</summary>
    public ScriptedInput Wait(int frames)
    {
        Close();
        for (int i = 0; i < frames; i++) _frames.Enqueue([]);
        return this;
    }

    public ScriptedInput MoveTo(Vector2 position) => Add(() => Input.SetMousePosition(position));

    /// <summary>Moves to the centre of a rectangle laid out in UI space.</summary>
    public ScriptedInput MoveTo(UiRect rect) => Add(() => Input.SetMousePosition(UiLayout.ToDrawSpace(rect.Rect.Center)));

    public ScriptedInput Press(MouseButton button = MouseButton.Left) => Add(() => Input.SetMouseButton(button, true));

    public ScriptedInput Release(MouseButton button = MouseButton.Left) => Add(() => Input.SetMouseButton(button, false));

    /// <summary>Three frames: move there, press, release.</summary>
    public ScriptedInput Click(Vector2 position, MouseButton button = MouseButton.Left) =>
        MoveTo(position).Next().Press(button).Next().Release(button).Next();

    /// <summary>Press at <paramref name="from"/>, move to <paramref name="to"/> in <paramref name="steps"/> frames, release there.</summary>
    public ScriptedInput Drag(Vector2 from, Vector2 to, int steps, MouseButton button = MouseButton.Left)
    {
        MoveTo(from).Next().Press(button).Next();
        for (int i = 1; i <= steps; i++) MoveTo(Vector2.Lerp(from, to, (float)i / steps)).Next();
        return Release(button).Next();
    }

    public ScriptedInput Wheel(float delta) => Add(() => Input.AddWheel(delta));

    public ScriptedInput KeyDown(Key key) => Add(() => Input.SetKey(key, true));

    public ScriptedInput KeyUp(Key key) => Add(() => Input.SetKey(key, false));

    /// <summary>Two frames: the key held, then let go.</summary>
    public ScriptedInput Tap(Key key) => KeyDown(key).Next().KeyUp(key).Next();

    /// <summary>Characters typed in one frame (code points, CJK included).</summary>
    public ScriptedInput Type(string text) => Add(() =>
    {
        foreach (var rune in text.EnumerateRunes()) Input.AddTypedChar(rune.Value);
    });

    /// <summary>Plays the next frame: a new input frame, then its changes.</summary>
    public void Apply()
    {
        Input.BeginFrame();
        Close();
        if (!_frames.TryDequeue(out var changes)) return;
        foreach (var change in changes) change();
    }

    private ScriptedInput Add(Action change)
    {
        (_building ??= []).Add(change);
        return this;
    }

    private void Close()
    {
        if (_building is { Count: > 0 }) Next();
        _building = null;
    }
}
