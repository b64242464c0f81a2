namespace Engine;

/// <summary>
/// Opens the response to a GET. Implementations throw <see cref="WebTransportException"/> (or an
/// <see cref="IOException"/>) when nothing answered, and honour the cancellation token.
/// </summary>
public interface IWebTransport
{
    Task<WebResponse> GetAsync(Uri uri, CancellationToken cancellation);
}

/// <summary>A response whose body has not been read yet; the request disposes it.</summary>
public sealed class WebResponse(long statusCode, string statusLine, long? contentLength, Stream body) : IDisposable
{
    /// <summary>The HTTP status; 0 for a local file, which has none.</summary>
    public long StatusCode { get; } = statusCode;

    /// <summary>The status as a line, e.g. "HTTP/1.1 404 Not Found"; the error text of a protocol error.</summary>
    public string StatusLine { get; } = statusLine;

    public long? ContentLength { get; } = contentLength;

    public Stream Body { get; } = body;

    public bool IsError => StatusCode >= 400;

    public void Dispose() => Body.Dispose();
}

/// <summary>Nothing answered the request; the message is the request's error text.</summary>
public sealed class WebTransportException(string message, Exception? inner = null) : Exception(message, inner);
