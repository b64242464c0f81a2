using System.Numerics;
using System.Text;

namespace Engine;

/// <summary>
/// Mouse, wheel, keys and typed text as of the current frame. The host fills it at the start of every
/// frame (<see cref="BeginFrame"/>, then the Set and Add calls); a key or button is "down" on the frame it
/// became held and "up" on the frame it was let go. Main thread only; no allocation per frame.
/// </summary>
public static class Input
{
    private const int KeySlots = 512;
    private const int ButtonSlots = 3;

    private static readonly bool[] Keys = new bool[KeySlots];
    private static readonly bool[] KeysBefore = new bool[KeySlots];
    private static readonly bool[] Buttons = new bool[ButtonSlots];
    private static readonly bool[] ButtonsBefore = new bool[ButtonSlots];
    private static readonly StringBuilder Typed = new();
    private static string? _typedText;

    /// <summary>The pointer in logical screen units (see <see cref="Screen"/>).</summary>
    public static Vector2 MousePosition { get; private set; }

    /// <summary>Wheel movement this frame; positive is away from the user.</summary>
    public static float MouseWheel { get; private set; }

    /// <summary>The characters typed this frame, in order.</summary>
    public static string TypedText => _typedText ??= Typed.ToString();

    public static bool GetKey(Key key) => Keys[Slot(key)];

    public static bool GetKeyDown(Key key) => Keys[Slot(key)] && !KeysBefore[Slot(key)];

    public static bool GetKeyUp(Key key) => !Keys[Slot(key)] && KeysBefore[Slot(key)];

    public static bool GetMouseButton(MouseButton button) => Buttons[(int)button];

    public static bool GetMouseButtonDown(MouseButton button) => Buttons[(int)button] && !ButtonsBefore[(int)button];

    public static bool GetMouseButtonUp(MouseButton button) => !Buttons[(int)button] && ButtonsBefore[(int)button];

    /// <summary>Starts a new frame of input: the held states become the previous ones; wheel and text clear.</summary>
    public static void BeginFrame()
    {
        Array.Copy(Keys, KeysBefore, KeySlots);
        Array.Copy(Buttons, ButtonsBefore, ButtonSlots);
        MouseWheel = 0;
        if (Typed.Length > 0)
        {
            Typed.Clear();
            _typedText = null;
        }
    }

    public static void SetMousePosition(Vector2 position) => MousePosition = position;

    public static void SetMouseButton(MouseButton button, bool held) => Buttons[(int)button] = held;

    public static void AddWheel(float delta) => MouseWheel += delta;

    public static void SetKey(Key key, bool held) => Keys[Slot(key)] = held;

    public static void AddTypedChar(int codePoint)
    {
        if (!Rune.IsValid(codePoint) || Rune.IsControl(new Rune(codePoint))) return;
        Span<char> units = stackalloc char[2];
        Typed.Append(units[..new Rune(codePoint).EncodeToUtf16(units)]);
        _typedText = null;
    }

    internal static void Reset()
    {
        Array.Clear(Keys);
        Array.Clear(KeysBefore);
        Array.Clear(Buttons);
        Array.Clear(ButtonsBefore);
        Typed.Clear();
        _typedText = null;
        MousePosition = default;
        MouseWheel = 0;
    }

    private static int Slot(Key key) => (uint)key < KeySlots ? (int)key : throw new ArgumentOutOfRangeException(nameof(key), key, "Unknown key.");
}
