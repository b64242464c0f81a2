using System.Buffers;

namespace Engine;

/// <summary>
/// A GET of an http(s) URL, a file URI or a plain absolute path. <see cref="Send"/> starts the transfer in
/// the background; the outcome is taken over on the main thread when the frame loop pumps the main-thread
/// context, so <see cref="AsyncOp.IsDone"/> and <see cref="Result"/> change only at a frame boundary.
/// </summary>
/// <remarks>
/// Other files of this partial class may extend the transfer through <see cref="OnTransferStarting"/> and
/// <see cref="OnDataReceived"/>, and end it as timed out with <see cref="TimeOutTransfer"/>.
/// </remarks>
public partial class WebRequest : AsyncOp, IDisposable
{
    public const string TimeoutError = "Request timeout";
    public const string AbortedError = "Request aborted";

    private const int ChunkSize = 64 * 1024;

    // A local file is read in larger pieces: each read is a trip through the thread pool, and a file's
    // bytes are there at once.
    private const int FileChunkSize = 1024 * 1024;

    private readonly CancellationTokenSource _transfer;
    private MainThreadContext? _context;
    private ITimer? _timeout;
    private DownloadHandler _downloadHandler = new BufferDownloadHandler();
    private long _statusCode;
    private long _contentLength = -1;
    private long _downloaded;
    private volatile bool _timedOut;
    private bool _sent;
    private bool _disposed;

    private WebRequest(Uri uri)
    {
        Uri = uri;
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
    public static WebRequest Get(string url) => Get(new Uri(url, UriKind.Absolute));

    public static WebRequest Get(Uri uri)
    {
        ArgumentNullException.ThrowIfNull(uri);
        if (!uri.IsAbsoluteUri) throw new UriFormatException($"Not an absolute URL or path: {uri}");
        return new WebRequest(uri);
    }

    public Uri Uri { get; }

    public string Url => Uri.OriginalString;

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

    /// <summary>Starts the transfer (on the main thread) and returns this request to yield on.</summary>
    public WebRequest Send()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_sent) throw new InvalidOperationException("The request was already sent.");
        _context = MainThread.Context;
        _sent = true;
        if (Timeout > 0) _timeout = TimeProvider.CreateTimer(static s => ((WebRequest)s!).TimeOutTransfer(), this, TimeSpan.FromSeconds(Timeout), System.Threading.Timeout.InfiniteTimeSpan);
        OnTransferStarting(_transfer);
        _ = RunAsync();
        return this;
    }

    /// <summary>Aborts a transfer still running and frees the body.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _transfer.Cancel();
        if (!_sent || IsDone) Release();
        // A running transfer releases its resources when it has stopped.
    }

    /// <summary>Called in <see cref="Send"/> before the transfer starts.</summary>
    partial void OnTransferStarting(CancellationTokenSource transfer);

    /// <summary>Called on the transfer's thread after each chunk of the body has been handed on.</summary>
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
        int chunkSize = Uri.IsFile ? FileChunkSize : ChunkSize;
        byte[] chunk = ArrayPool<byte>.Shared.Rent(chunkSize);
        try
        {
            while (true)
            {
                int read = await response.Body.ReadAsync(chunk.AsMemory(0, chunkSize), token).ConfigureAwait(false);
                if (read == 0) break;
                try
                {
                    handler.Receive(chunk.AsSpan(0, read));
                }
                catch (Exception e)
                {
                    return new Outcome(WebRequestResult.DataProcessingError, HandlerError(e), code);
                }
                Interlocked.Add(ref _downloaded, read);
                OnDataReceived(read);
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
        }
        return response.IsError
            ? new Outcome(WebRequestResult.ProtocolError, response.StatusLine, code)
            : new Outcome(WebRequestResult.Success, null, code);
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
        _timeout?.Dispose();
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
        _timeout?.Dispose();
        DownloadHandler.Dispose();
        _transfer.Dispose();
    }

    private readonly record struct Outcome(WebRequestResult Result, string? Error, long ResponseCode);
}
