using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// Passes a WebSocket connection's bytes through unchanged and follows the frames the server sends: the
/// platform client reports a close frame without a status code as a normal closure (1000), where the
/// protocol makes it 1005 (no status received), so whether the last close frame was empty is read here.
/// </summary>
/// <remarks>
/// The stream first carries the HTTP upgrade response, whose end (an empty line) is where the frames begin.
/// Only frame headers are read; payloads are skipped by their stated length.
/// </remarks>
internal sealed class ServerFrameWatch(Stream inner) : Stream
{
    private const byte CloseOpcode = 8;
    private static readonly byte[] EndOfHeaders = "\r\n\r\n"u8.ToArray();

    private readonly byte[] _header = new byte[14];
    private int _endOfHeadersMatched;
    private int _headerLength;
    private long _payloadLeft;
    private volatile bool _closeWithoutStatus;

    /// <summary>Whether the last close frame the server sent carried no status code.</summary>
    public bool CloseWithoutStatus => _closeWithoutStatus;

    public override bool CanRead => inner.CanRead;

    public override bool CanSeek => false;

    public override bool CanWrite => inner.CanWrite;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        int n = inner.Read(buffer);
        Watch(buffer[..n]);
        return n;
    }

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        int n = await inner.ReadAsync(buffer, cancellationToken).ConfigureAwait(false);
        Watch(buffer.Span[..n]);
        return n;
    }

    public override void Write(byte[] buffer, int offset, int count) => inner.Write(buffer, offset, count);

    public override void Write(ReadOnlySpan<byte> buffer) => inner.Write(buffer);

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        inner.WriteAsync(buffer, offset, count, cancellationToken);

    public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default) =>
        inner.WriteAsync(buffer, cancellationToken);

    public override void Flush() => inner.Flush();

    public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing) inner.Dispose();
        base.Dispose(disposing);
    }

    public override ValueTask DisposeAsync() => inner.DisposeAsync();

    private void Watch(ReadOnlySpan<byte> bytes)
    {
        for (int i = 0; i < bytes.Length;)
        {
            byte b = bytes[i];
            if (_endOfHeadersMatched < EndOfHeaders.Length)
            {
                _endOfHeadersMatched = b == EndOfHeaders[_endOfHeadersMatched] ? _endOfHeadersMatched + 1 : b == '\r' ? 1 : 0;
                i++;
            }
            else if (_payloadLeft > 0)
            {
                int skipped = (int)Math.Min(_payloadLeft, bytes.Length - i);
                _payloadLeft -= skipped;
                i += skipped;
            }
            else
            {
                _header[_headerLength++] = b;
                i++;
                if (_headerLength < HeaderLength()) continue;
                long length = PayloadLength();
                if ((_header[0] & 0x0F) == CloseOpcode) _closeWithoutStatus = length == 0;
                _payloadLeft = length;
                _headerLength = 0;
            }
        }
    }

    /// <summary>Bytes of the frame header: 2, then 2 or 8 of extended length, then 4 of mask when masked.</summary>
    private int HeaderLength()
    {
        if (_headerLength < 2) return 2;
        int length7 = _header[1] & 0x7F;
        return 2 + (length7 == 126 ? 2 : length7 == 127 ? 8 : 0) + ((_header[1] & 0x80) != 0 ? 4 : 0);
    }

    private long PayloadLength() => (_header[1] & 0x7F) switch
    {
        126 => BinaryPrimitives.ReadUInt16BigEndian(_header.AsSpan(2)),
        127 => (long)(BinaryPrimitives.ReadUInt64BigEndian(_header.AsSpan(2)) & long.MaxValue),
        var length7 => length7,
    };
}
