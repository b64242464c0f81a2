using System.Buffers;

namespace Engine;

/// <summary>
/// A GET of an http(s) URL, a file URI or a plain absolute path. <see cref="Send"/> starts the transfer in
/// the background; the outcome is taken over on the main thread when the frame loop pumps the main-thread
/// context, so <see cref="AsyncOp.IsDone"/> and <see cref="Result"/> change only at a frame boundary.
/// </summary>
/// <remarks>
/// <see cref="Send"/> may be called from any thread (a <see cref="WebRequestQueue"/> sends from the thread
/// of the transfer that just ended); everything else is for the main thread.
/// Other files of this partial class may extend the transfer through <see cref="OnTransferStarting"/> and
/// <see cref="OnDataReceived"/>, and end it as timed out with <see cref="TimeOutTransfer"/>.
/// </remarks>
public partial class WebRequest : AsyncOp, IDisposable
{
    public const string TimeoutError = "Request timeout";
    public const string AbortedError = "Request aborted";

    private const int ChunkSize = 256 * 1024;

    private readonly CancellationTokenSource _transfer;
    // Decides between a send and a dispose that race (a queue sends off the main thread).
    private readonly Lock _gate = new();
    private MainThreadContext? _context;
    private ITimer? _timeout;
    private DownloadHandler _downloadHandler = new BufferDownloadHandler();
    private long _statusCode;
    private long _contentLength = -1;
    private long _downloaded;
    private volatile bool _timedOut;
    private volatile bool _sent;
    private bool _disposed;
    private Action? _transferEnded;

    private WebRequest(Uri uri, string url)
    {
        Uri = uri;
        Url = url;
        _transfer = new CancellationTokenSource();
    }

    /// <summary>Where requests go; tests replace it with a <see cref="ScriptedWebTransport"/>.</summary>
    public static IWebTransport Transport { get; set; } = SystemWebTransport.Instance;

    /// <summary>The clock of <see cref="Timeout"/>; tests drive it by hand.</summary>
    public static TimeProvider TimeProvider { get; set; } = TimeProvider.System;

    internal static void ResetDefaults()
    {
        Transport = SystemWebTransport.Instance;
        TimeProvider = TimeProvider.System;
    }

    /// <summary>Makes a request for an absolute URL or path; it starts with <see cref="Send"/>.</summary>
    /// <exception cref="UriFormatException">The text is not an absolute URL or path.</exception>
    public static WebRequest Get(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        // A path is never read as a URL: "%41" or "#" in a folder name are part of the name.
        var uri = Path.IsPathFullyQualified(url) ? FileUri(url) : new Uri(url, UriKind.Absolute);
        return new WebRequest(uri, url);
    }

    public static WebRequest Get(Uri uri)
    {
        ArgumentNullException.ThrowIfNull(uri);
        if (!uri.IsAbsoluteUri) throw new UriFormatException($"Not an absolute URL or path: {uri}");
        return new WebRequest(uri, uri.OriginalString);
    }

    /// <summary>
    /// The file URI of a path, each segment escaped, so that the URI names that very file: a "%", "#", "?"
    /// or space in a folder name stays a character of the name.
    /// </summary>
    public static Uri FileUri(string path)
    {
        string full = Path.GetFullPath(path).Replace('\\', '/');
        var segments = full.Split('/');
        // A drive ("C:") stays as it is; every other segment is plain text.
        for (int i = segments[0].EndsWith(':') ? 1 : 0; i < segments.Length; i++) segments[i] = Uri.EscapeDataString(segments[i]);
        string joined = string.Join('/', segments);
        return new Uri("file://" + (joined.StartsWith('/') ? "" : "/") + joined, UriKind.Absolute);
    }

    public Uri Uri { get; }

    /// <summary>The URL or path as the request was made with it.</summary>
    public string Url { get; }

    /// <summary>Whether <see cref="Send"/> has been called (by the caller or by a queue).</summary>
    public bool IsSent => _sent;

    /// <summary>Seconds the whole transfer may take; 0 means no limit. Set before <see cref="Send"/>.</summary>
    public int Timeout { get; set; }

    /// <summary>Takes the body; a <see cref="BufferDownloadHandler"/> unless replaced before <see cref="Send"/>.</summary>
    public DownloadHandler DownloadHandler
    {
        get => _downloadHandler;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (_sent) throw new InvalidOperationException("The download handler cannot change once the request was sent.");
            _downloadHandler = value;
        }
    }

    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>Why the request failed; null while in progress and on success.</summary>
    public string? Error { get; private set; }

    /// <summary>The HTTP status; 0 before the response and for local files.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>Body bytes received so far.</summary>
    public long DownloadedBytes => Interlocked.Read(ref _downloaded);

    /// <summary>The fraction of the body received, 0 to 1; stays 0 while the length is unknown, 1 once done.</summary>
    public float DownloadProgress
    {
        get
        {
            if (IsDone) return 1f;
            long total = Interlocked.Read(ref _contentLength);
            return total > 0 ? Math.Min(1f, (float)((double)DownloadedBytes / total)) : 0f;
        }
    }

    public override float Progress => DownloadProgress;

    /// <summary>The body as bytes, when done and kept in memory; null otherwise.</summary>
    public byte[]? Bytes => IsDone ? (DownloadHandler as BufferDownloadHandler)?.Bytes : null;

    /// <summary>The body as UTF-8 text, when done and kept in memory; null otherwise.</summary>
    public string? Text => IsDone ? (DownloadHandler as BufferDownloadHandler)?.Text : null;

    /// <summary>Starts the transfer and returns this request to yield on.</summary>
    public WebRequest Send()
    {
        var context = MainThread.Context;
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_sent) throw new InvalidOperationException("The request was already sent.");
            _sent = true;
        }
        Start(context);
        return this;
    }

    /// <summary>Aborts a transfer still running and frees the body.</summary>
    public void Dispose()
    {
        bool sent;
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            sent = _sent;
        }
        _transfer.Cancel();
        if (!sent || IsDone) Release();
        // A running transfer releases its resources when it has stopped.
    }

    /// <summary>
    /// Sends on behalf of a queue, which is told on the transfer's thread when the transfer has ended (after
    /// its outcome was posted). False when the request was disposed before its turn, or sent by its owner
    /// meanwhile: nothing is thrown here, on a thread where nobody could catch it.
    /// </summary>
    internal bool SendQueued(Action transferEnded)
    {
        var context = MainThread.Context;
        lock (_gate)
        {
            if (_disposed || _sent) return false;
            _sent = true;
            _transferEnded = transferEnded;
        }
        Start(context);
        return true;
    }

    private void Start(MainThreadContext context)
    {
        _context = context;
        if (Timeout > 0) _timeout = TimeProvider.CreateTimer(static s => ((WebRequest)s!).TimeOutTransfer(), this, TimeSpan.FromSeconds(Timeout), System.Threading.Timeout.InfiniteTimeSpan);
        OnTransferStarting(_transfer);
        _ = RunAsync();
    }

    /// <summary>Called in <see cref="Send"/> before the transfer starts.</summary>
    partial void OnTransferStarting(CancellationTokenSource transfer);

    /// <summary>Called on the transfer's thread as each chunk of the body arrives, before it is handed on and counted.</summary>
    partial void OnDataReceived(int count);

    /// <summary>Ends the transfer with <see cref="TimeoutError"/>.</summary>
    private void TimeOutTransfer()
    {
        _timedOut = true;
        try { _transfer.Cancel(); }
        catch (ObjectDisposedException) { /* the request ended meanwhile */ }
    }

    private async Task RunAsync()
    {
        Outcome outcome;
        try
        {
            outcome = await TransferAsync().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            outcome = Failure(e);
        }
        _context!.Post(_ => Finish(outcome), null);
        _transferEnded?.Invoke();
    }

    private async Task<Outcome> TransferAsync()
    {
        var token = _transfer.Token;
        using var response = await Transport.GetAsync(Uri, token).ConfigureAwait(false);
        long code = response.StatusCode;
        Interlocked.Exchange(ref _statusCode, code);
        Interlocked.Exchange(ref _contentLength, response.ContentLength ?? -1);
        var handler = DownloadHandler;
        try
        {
            handler.Begin(response.ContentLength);
        }
        catch (Exception e)
        {
            return new Outcome(WebRequestResult.DataProcessingError, HandlerError(e), code);
        }
        // Two chunks: the next one is read while the handler takes the last (a file body writes and digests it).
        byte[] chunk = ArrayPool<byte>.Shared.Rent(ChunkSize);
        byte[] next = ArrayPool<byte>.Shared.Rent(ChunkSize);
        try
        {
            int read = await response.Body.ReadAsync(chunk.AsMemory(0, ChunkSize), token).ConfigureAwait(false);
            while (read > 0)
            {
                var reading = response.Body.ReadAsync(next.AsMemory(0, ChunkSize), token);
                OnDataReceived(read);
                try
                {
                    handler.Receive(chunk.AsSpan(0, read));
                }
                catch (Exception e)
                {
                    await Drain(reading).ConfigureAwait(false);
                    return new Outcome(WebRequestResult.DataProcessingError, HandlerError(e), code);
                }
                Interlocked.Add(ref _downloaded, read);
                read = await reading.ConfigureAwait(false);
                (chunk, next) = (next, chunk);
            }
            try
            {
                handler.End();
            }
            catch (Exception e)
            {
                return new Outcome(WebRequestResult.DataProcessingError, HandlerError(e), code);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
            ArrayPool<byte>.Shared.Return(next);
        }
        return response.IsError
            ? new Outcome(WebRequestResult.ProtocolError, response.StatusLine, code)
            : new Outcome(WebRequestResult.Success, null, code);
    }

    /// <summary>Waits for a read still running into a buffer about to be returned; its outcome no longer matters.</summary>
    private static async Task Drain(ValueTask<int> reading)
    {
        try
        {
            await reading.ConfigureAwait(false);
        }
        catch (Exception)
        {
            // The transfer has failed already.
        }
    }

    private Outcome Failure(Exception e)
    {
        // Whatever a cancelled transfer throws, the cause is the time-out or the abort.
        string error = _transfer.IsCancellationRequested ? (_timedOut ? TimeoutError : AbortedError)
            : e is WebTransportException ? e.Message
            : $"Connection lost: {e.Message}";
        return new Outcome(WebRequestResult.ConnectionError, error, Interlocked.Read(ref _statusCode));
    }

    private static string HandlerError(Exception e) => $"Download handler failed: {e.Message}";

    private void Finish(Outcome outcome)
    {
        StopTimers();
        Result = outcome.Result;
        Error = outcome.Error;
        ResponseCode = outcome.ResponseCode;
        if (_disposed)
        {
            Result = WebRequestResult.ConnectionError;
            Error ??= AbortedError;
            Release();
        }
        Complete();
    }

    private void Release()
    {
        StopTimers();
        DownloadHandler.Dispose();
        _transfer.Dispose();
    }

    private readonly record struct Outcome(WebRequestResult Result, string? Error, long ResponseCode);
}
