using System.Text;

namespace Engine;

/// <summary>
/// Takes a response body as it arrives. Runs on the transfer's thread, one call at a time; an exception
/// makes the request end with <see cref="WebRequestResult.DataProcessingError"/>.
/// </summary>
public abstract class DownloadHandler : IDisposable
{
    /// <summary>Called once before the first data, with the body's length when the response gave one.</summary>
    protected internal abstract void Begin(long? contentLength);

    protected internal abstract void Receive(ReadOnlySpan<byte> data);

    /// <summary>Called once after the last data of a body that arrived whole.</summary>
    protected internal virtual void End() { }

    public virtual void Dispose() { }
}

/// <summary>
/// Keeps the whole body in memory: raw bytes, and text decoded as UTF-8 without a byte-order mark; on request
/// also its MD5, computed as the bytes arrive (so checking a body costs no second pass).
/// </summary>
public sealed class BufferDownloadHandler : DownloadHandler
{
    private const int MaxUpFront = 16 * 1024 * 1024;

    private byte[] _buffer = [];
    private int _length;
    private byte[]? _bytes;
    private string? _text;
    private readonly bool _hashed;
    private WebRequest.BodyDigest? _digest;

    public BufferDownloadHandler()
    {
    }

    /// <param name="md5">Whether to compute the body's <see cref="MD5"/> on the way.</param>
    public BufferDownloadHandler(bool md5) => _hashed = md5;

    /// <summary>The body; null until the transfer ended.</summary>
    public byte[]? Bytes => _bytes;

    /// <summary>The body's MD5 as 32 lower-case hex digits once the transfer ended; null when not asked for.</summary>
    public string? MD5 { get; private set; }

    public string? Text => _text ??= _bytes == null ? null : Decode(_bytes);

    protected internal override void Begin(long? contentLength)
    {
        if (contentLength > Array.MaxLength) throw new InvalidDataException($"Body of {contentLength} bytes is too large to keep in memory.");
        // The declared length sizes the buffer, up to a bound: a wrong header must not claim memory up front.
        _buffer = new byte[contentLength is > 0 ? Math.Min(contentLength.Value, MaxUpFront) : 16 * 1024];
        _length = 0;
        // On the transfer's thread, which reads the next chunk meanwhile: nothing is left running should the
        // body be cut short.
        if (_hashed) _digest = new WebRequest.BodyDigest(beside: false);
    }

    protected internal override void Receive(ReadOnlySpan<byte> data)
    {
        if (_length + data.Length > _buffer.Length)
        {
            long size = Math.Max((long)_buffer.Length * 2, (long)_length + data.Length);
            if (size > Array.MaxLength) throw new InvalidDataException("Body is too large to keep in memory.");
            Array.Resize(ref _buffer, (int)size);
        }
        data.CopyTo(_buffer.AsSpan(_length));
        _length += data.Length;
        _digest?.Add(data);
    }

    protected internal override void End()
    {
        if (_length != _buffer.Length) Array.Resize(ref _buffer, _length);
        _bytes = _buffer;
        MD5 = _digest?.Finish();
    }

    public override void Dispose()
    {
        _buffer = [];
        _bytes = null;
        _text = null;
        MD5 = null;
        _digest?.Dispose();
        _digest = null;
    }

    private static string Decode(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith(Encoding.UTF8.Preamble)) span = span[Encoding.UTF8.Preamble.Length..];
        return Encoding.UTF8.GetString(span);
    }
}
