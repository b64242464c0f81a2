namespace Engine;

public static partial class Runtime
{
    // Every boot starts the host-side state afresh: no input, the default screen, the real web transport,
    // and the desktop's Java side (no fakes, no activity).
    static partial void ResetHostState()
    {
        Input.Reset();
        Screen.Reset();
        WebRequest.ResetDefaults();
        JavaRegistry.Reset();
    }
}
