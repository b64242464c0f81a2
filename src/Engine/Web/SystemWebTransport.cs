/*
 * Answers a GET according to the URI's scheme: file URIs are opened from disk, http and https go
 * through the shared client, and other schemes are refused. Both routes return with the body still
 * unread, so the caller streams it and must dispose the response to free the file handle or
 * connection. Failing to open or connect becomes a WebTransportException, whose message WebRequest
 * shows as its error; a cancellation passes through unwrapped.
 */
using System.Net;

namespace Engine;

/// <summary>http(s) through one shared <see cref="HttpClient"/>; file URIs (and plain paths) from disk.</summary>
public sealed class SystemWebTransport : IWebTransport
{
    public const string CannotConnect = "Cannot connect to destination host";

    /// <summary>
    /// Static initialisers run in textual order, so Client is still null while this instance is
    /// constructed; the constructor must not use it.
    /// </summary>
    public static SystemWebTransport Instance { get; } = new();

    // One client for the whole run: connections are pooled and DNS is refreshed by the handler.
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        AutomaticDecompression = DecompressionMethods.All,
    })
    {
        // Each request sets its own time-out; the client must never cut a long download short.
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private SystemWebTransport() { }

    /// <summary>
    /// Not async, so a file error or an unsupported scheme throws from the call itself, not through
    /// the task. The token plays no part in opening a file, only in later reads.
    /// </summary>
    public Task<WebResponse> GetAsync(Uri uri, CancellationToken cancellation)
    {
        if (uri.IsFile) return Task.FromResult(OpenFile(uri));
        if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) return GetHttpAsync(uri, cancellation);
        throw new WebTransportException($"Unsupported protocol: {uri.Scheme}");
    }

    private static WebResponse OpenFile(Uri uri)
    {
        // LocalPath undoes the escaping of WebRequest.FileUri: "/a%23b" opens "/a#b".
        string path = uri.LocalPath;
        try
        {
            // Buffer size 1 turns off FileStream's own buffer, as the request already reads in
            // large chunks.
            var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
            return new WebResponse(0, "", stream.Length, stream);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new WebTransportException($"Cannot read file {path}: {e.Message}", e);
        }
    }

    private static async Task<WebResponse> GetHttpAsync(Uri uri, CancellationToken cancellation)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, uri);
        HttpResponseMessage response;
        try
        {
            // Returns once the headers are in, leaving the body to be streamed; a status such as
            // 404 does not throw here.
            response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancellation).ConfigureAwait(false);
        }
        catch (HttpRequestException e)
        {
            throw new WebTransportException($"{CannotConnect}: {e.Message}", e);
        }
        try
        {
            var body = await response.Content.ReadAsStreamAsync(cancellation).ConfigureAwait(false);
            string line = $"HTTP/{response.Version} {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd();
            // A null length, as with a chunked body, keeps the request's progress at 0 until done.
            return new WebResponse((long)response.StatusCode, line, response.Content.Headers.ContentLength, new OwningStream(body, response));
        }
        catch
        {
            // No OwningStream has taken over the response yet, so it must be freed here.
            response.Dispose();
            throw;
        }
    }

    /// <summary>Keeps the response message alive as long as its body is read, and frees both together.</summary>
    private sealed class OwningStream(Stream inner, IDisposable owner) : Stream
    {
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => inner.Read(buffer, offset, count);
        /// <summary>
        /// Without this override the base class would fall back to the blocking Read, which a token
        /// cannot interrupt.
        /// </summary>
        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) => inner.ReadAsync(buffer, cancellationToken);
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                inner.Dispose();
                owner.Dispose();
            }
            base.Dispose(disposing);
        }
    }
}
