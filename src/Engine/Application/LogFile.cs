using System.Text;

namespace Engine;

/// <summary>
/// Writes the log to "engine.log" under the persistent data folder, buffered: lines are flushed at the end of
/// every frame, when the run quits and when the buffer fills. Any thread may write.
/// </summary>
public sealed class LogFile : ILogSink, IDisposable
{
    public const string FileName = "engine.log";

    private static LogFile? _current;

    private readonly object _gate = new();
    private readonly StreamWriter _writer;
    private bool _failed;

    private LogFile(string path)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        Path = path;
        _writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false), 16 * 1024);
    }

    public string Path { get; }

    /// <summary>The file sink of this run, when the run writes one.</summary>
    public static LogFile? Current => _current;

    public void Write(LogLevel level, string message)
    {
        lock (_gate) _writer.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} [{level}] {message}");
    }

    /// <summary>Writes out the buffered lines; a full or failing disk loses them but never stops the frame.</summary>
    public void Flush()
    {
        lock (_gate)
        {
            try { _writer.Flush(); }
            catch (IOException e) { ReportFailure(e); }
        }
    }

    public void Dispose()
    {
        Log.RemoveSink(this);
        lock (_gate)
        {
            try { _writer.Dispose(); }
            catch (IOException e) { ReportFailure(e); }
        }
    }

    // The console still gets every line; say once why the file does not.
    private void ReportFailure(IOException e)
    {
        if (_failed) return;
        _failed = true;
        Console.Error.WriteLine($"[Error] {FileName}: cannot write \"{Path}\": {e.Message}");
    }

    internal static void FlushCurrent() => _current?.Flush();

    internal static void Reset(bool enabled)
    {
        _current?.Dispose();
        _current = null;
        if (!enabled) return;
        _current = new LogFile(System.IO.Path.Combine(App.PersistentDataPath, FileName));
        Log.AddSink(_current);
    }
}
