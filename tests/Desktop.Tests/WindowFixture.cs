using Raylib_cs;

namespace Desktop.Tests;

/// <summary>A hidden window, for the tests that need a GL context of their own.</summary>
public sealed class WindowFixture : IDisposable
{
    public const string Collection = "window";

    public WindowFixture()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(320, 240, "tests");
        Assert.True(Raylib.IsWindowReady(), "no display: run the window tests under xvfb-run");
    }

    public void Dispose() => Raylib.CloseWindow();
}

[CollectionDefinition(WindowFixture.Collection)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>;
