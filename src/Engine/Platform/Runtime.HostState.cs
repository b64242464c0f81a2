namespace Engine;

public static partial class Runtime
{
    // Every boot starts the host-side state afresh: no input, the default screen, the real web transport,
    // the desktop's Java side (no fakes, no activity), no capture or camera drawing until a host sets one,
    // no canvases, widgets or selection, and estimated text widths.
    static partial void ResetHostState()
    {
        Input.Reset();
        Screen.Reset();
        WebRequest.ResetDefaults();
        JavaRegistry.Reset();
        ScreenCapture.Source = null;
        Camera.Renderer = null;
        RenderTarget.Active = null;
        Camera.Reset();
        UiCanvas.Reset();
        UiWidget.Reset();
        UiEvents.Reset();
        TextLayout.Measurer = EstimatedText.Instance;
    }
}
