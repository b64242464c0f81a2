namespace Engine.Desktop;

/// <summary>
/// Turns the window's focus and minimised states, read once a frame, into the engine's focus and pause
/// events, raised only when a state changes. The window starts focused and not minimised.
/// </summary>
internal sealed class WindowEvents
{
    private bool _focused = true;
    private bool _minimised;

    public void Observe(bool focused, bool minimised)
    {
        if (focused != _focused)
        {
            _focused = focused;
            Runtime.SetFocus(focused);
        }
        if (minimised != _minimised)
        {
            _minimised = minimised;
            Runtime.SetPause(minimised);
        }
    }
}
