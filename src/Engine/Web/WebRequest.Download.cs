using System.Buffers;
using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace Engine;

/// <summary>Downloads of large files: the body streamed to disk with its MD5, and an inactivity time-out.</summary>
public partial class WebRequest
{
    private ITimer? _inactivity;

    /// <summary>
    /// Seconds the transfer may go without receiving a byte (connecting counts) before it ends with
    /// <see cref="TimeoutError"/>; 0 means no limit. Counted on <see cref="TimeProvider"/>. Set before <see cref="Send"/>.
    /// </summary>
    public float InactivityTimeout { get; set; }

    /// <summary>
    /// A GET whose body is streamed to <paramref name="path"/> instead of memory, with its MD5 computed on the
    /// way. The body is written beside the target under the name followed by ".part" and takes the target's
    /// place (replacing any file there) only once it has arrived whole with a success status; a failed
    /// request leaves neither file. The target's folder is created when needed.
    /// </summary>
    public static WebRequest GetFile(string url, string path)
    {
        var request = Get(url);
        var body = new FileBody(request, Path.GetFullPath(path));
        request.DownloadHandler = body;
        request.Completed += _ => body.Discard();
        return request;
    }

    /// <summary>
    /// MD5 of a body written by <see cref="GetFile"/> once it is in place, or of a body kept by a
    /// <see cref="BufferDownloadHandler"/> made to compute it: 32 lower-case hex digits; null otherwise.
    /// </summary>
    public string? BodyMD5 => Result != WebRequestResult.Success ? null : DownloadHandler switch
    {
        FileBody file => file.MD5,
        BufferDownloadHandler buffer => buffer.MD5,
        _ => null,
    };

    partial void OnTransferStarting(CancellationTokenSource transfer)
    {
        if (InactivityTimeout <= 0) return;
        _inactivity = TimeProvider.CreateTimer(static s => ((WebRequest)s!).TimeOutInactive(), this, InactivityPeriod, System.Threading.Timeout.InfiniteTimeSpan);
    }

    private void StopTimers()
    {
        _timeout?.Dispose();
        _inactivity?.Dispose();
    }

    // Before the chunk is handed on and counted: whoever sees the new count also sees the clock restarted.
    partial void OnDataReceived(int count) => _inactivity?.Change(InactivityPeriod, System.Threading.Timeout.InfiniteTimeSpan);

    private TimeSpan InactivityPeriod => TimeSpan.FromSeconds(InactivityTimeout);

    private void TimeOutInactive()
    {
        // The timer may fire while a finished request is being released.
        try { TimeOutTransfer(); }
        catch (ObjectDisposedException) { }
    }

    /// <summary>Writes the body to a part file with an incremental MD5 and moves it into place when whole.</summary>
    private sealed class FileBody(WebRequest request, string path) : DownloadHandler
    {
        // From this size on, the digest is taken on a thread of its own beside the transfer.
        private const long DigestBesideFrom = 1024 * 1024;

        private readonly string _partPath = path + ".part";
        private FileStream? _file;
        private BodyDigest? _digest;
        private bool _partWritten;

        public string? MD5 { get; private set; }

        protected internal override void Begin(long? contentLength)
        {
            // An error status's body is not the file: keep nothing of it.
            if (Interlocked.Read(ref request._statusCode) >= 400) return;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            _partWritten = true;
            _file = new FileStream(_partPath, FileMode.Create, FileAccess.Write, FileShare.None, 0, FileOptions.SequentialScan);
            _digest = new BodyDigest(beside: contentLength >= DigestBesideFrom);
        }

        protected internal override void Receive(ReadOnlySpan<byte> data)
        {
            if (_file == null) return;
            _file.Write(data);
            _digest!.Add(data);
        }

        protected internal override void End()
        {
            if (_file == null) return;
            _file.Dispose();
            _file = null;
            MD5 = _digest!.Finish();
            File.Move(_partPath, path, true);
            _partWritten = false;
        }

        /// <summary>Drops a body that did not arrive whole.</summary>
        public void Discard()
        {
            _digest?.Dispose();
            _digest = null;
            _file?.Dispose();
            _file = null;
            if (!_partWritten) return;
            _partWritten = false;
            File.Delete(_partPath);
        }

        public override void Dispose() => Discard();
    }

    /// <summary>
    /// The MD5 of a body. For a large one it is taken on a thread of its own while the next chunks are read
    /// and written, with a few chunks at most waiting for it, so memory stays flat whatever the size.
    /// </summary>
    internal sealed class BodyDigest : IDisposable
    {
        private const int MostWaiting = 4;

        private readonly IncrementalHash _hash = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        private readonly BlockingCollection<(byte[] Chunk, int Length)>? _waiting;
        private readonly Task? _digesting;
        private bool _stopped;

        public BodyDigest(bool beside)
        {
            if (!beside) return;
            _waiting = new BlockingCollection<(byte[], int)>(MostWaiting);
            _digesting = Task.Factory.StartNew(DigestWaiting, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        }

        public void Add(ReadOnlySpan<byte> data)
        {
            if (_waiting == null)
            {
                _hash.AppendData(data);
                return;
            }
            byte[] chunk = ArrayPool<byte>.Shared.Rent(data.Length);
            data.CopyTo(chunk);
            _waiting.Add((chunk, data.Length));
        }

        /// <summary>32 lower-case hex digits of everything added.</summary>
        public string Finish()
        {
            Stop();
            return Convert.ToHexStringLower(_hash.GetHashAndReset());
        }

        public void Dispose()
        {
            Stop();
            _waiting?.Dispose();
            _hash.Dispose();
        }

        private void Stop()
        {
            if (_stopped) return;
            _stopped = true;
            if (_waiting == null) return;
            _waiting.CompleteAdding();
            _digesting!.GetAwaiter().GetResult();
        }

        private void DigestWaiting()
        {
            foreach (var (chunk, length) in _waiting!.GetConsumingEnumerable())
            {
                _hash.AppendData(chunk, 0, length);
                ArrayPool<byte>.Shared.Return(chunk);
            }
        }
    }
}
