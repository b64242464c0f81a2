namespace Framework.Tests.Network.Udp;

/// <summary>
/// Fails the test that owns it when an exception went unobserved in a task or unhandled on a thread while
/// it ran; disposing collects garbage first, so faulted tasks that nobody awaited are reported.
/// </summary>
internal sealed class EscapedExceptions : IDisposable
{
    private readonly List<Exception> escaped = [];

    public EscapedExceptions()
    {
        TaskScheduler.UnobservedTaskException += OnUnobserved;
        AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
    }

    public void Dispose()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        TaskScheduler.UnobservedTaskException -= OnUnobserved;
        AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
        lock (escaped)
        {
            if (escaped.Count > 0) Assert.Fail("exceptions escaped:\n" + string.Join("\n", escaped));
        }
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
