/*
 * Checks the static input state that the host feeds and the game reads. A frame opens with
 * BeginFrame, then the host sets keys, buttons, typed characters and wheel, and then the getters
 * are compared. A boot resets all of this, and the screen size too.
 */
using System.Numerics;

namespace Engine.Tests.Input;

using Input = Engine.Input;

public sealed class InputTests : EngineTest
{
    [Fact]
    public void KeysAndButtonsAreDownOnTheFirstFrameAndUpOnTheFrameAfterRelease()
    {
        // Press, hold, release and rest. Held is both the state fed in and the first value
        // expected back.
        var frames = new (bool Held, bool Down, bool Up)[] { (true, true, false), (true, false, false), (false, false, true), (false, false, false) };
        foreach (var frame in frames)
        {
            // Must come before the new state is set, since down and up are judged against the
            // previous frame.
            Input.BeginFrame();
            Input.SetKey(Key.Escape, frame.Held);
            Input.SetMouseButton(MouseButton.Left, frame.Held);

            Assert.Equal(frame, (Input.GetKey(Key.Escape), Input.GetKeyDown(Key.Escape), Input.GetKeyUp(Key.Escape)));
            Assert.Equal(frame, (Input.GetMouseButton(MouseButton.Left), Input.GetMouseButtonDown(MouseButton.Left), Input.GetMouseButtonUp(MouseButton.Left)));
            Assert.False(Input.GetKey(Key.A));
        }
    }

    [Fact]
    public void TypedTextAndWheelLastOneFrame()
    {
        Input.BeginFrame();
        // The backspace is dropped as a control character and 0x110000 because Unicode ends at
        // 0x10FFFF, while 0x1F600 becomes a surrogate pair.
        foreach (int c in new[] { 'o', 'k', '\b', 0x4E2D, 0x1F600, 0x110000 }) Input.AddTypedChar(c);
        Input.AddWheel(1);
        Input.AddWheel(0.5f);
        Input.SetMousePosition(new Vector2(10, 20));

        Assert.Equal("ok中😀", Input.TypedText);
        Assert.Equal(1.5f, Input.MouseWheel);

        Input.BeginFrame();
        Assert.Equal("", Input.TypedText);
        Assert.Equal(0f, Input.MouseWheel);
        Assert.Equal(new Vector2(10, 20), Input.MousePosition);
    }

    [Fact]
    public void BootClearsInput()
    {
        Input.SetKey(Key.Space, true);
        Input.AddTypedChar('x');
        Screen.SetSize(100, 200);

        Runtime.Boot();

        Assert.False(Input.GetKey(Key.Space));
        Assert.Equal("", Input.TypedText);
        Assert.Equal((Screen.DefaultWidth, Screen.DefaultHeight), (Screen.Width, Screen.Height));
    }
}
