namespace Framework.Tests.Network;

/// <summary>
/// Records every exception that escapes onto a pool thread or is left unobserved in a task while it lives;
/// <see cref="AssertNone"/> collects the finalised tasks first, so an unobserved one is seen.
/// </summary>
internal sealed class EscapeWatch : IDisposable
{
    private readonly List<Exception> escaped = [];

    public EscapeWatch()
    {
        TaskScheduler.UnobservedTaskException += OnUnobserved;
        AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
    }

    public void AssertNone()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        lock (escaped) Assert.Empty(escaped);
    }

    public void Dispose()
    {
        TaskScheduler.UnobservedTaskException -= OnUnobserved;
        AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
    }

    private void OnUnobserved(object? sender, UnobservedTaskExceptionEventArgs e)
    {
        lock (escaped) escaped.Add(e.Exception);
    }

    private void OnUnhandled(object sender, UnhandledExceptionEventArgs e)
    {
        lock (escaped) escaped.Add((Exception)e.ExceptionObject);
    }
}
