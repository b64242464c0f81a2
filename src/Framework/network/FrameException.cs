namespace Framework.Network;

/// <summary>
/// A received frame that the reader refuses: a header with bit 31 set, a length above the reader's bound,
/// or a compressed payload that is corrupt or states an uncompressed length above the bound.
/// </summary>
/// <remarks>
/// It leaves <see cref="Reader.TryExecute"/> like any other stage failure and reaches the transport's
/// receive path, which treats every exception of its read callback as a connection error. After a refused
/// header the stream cannot be resynchronised, so the connection must not be read further.
/// </remarks>
public sealed class FrameException(string message, Exception? innerException = null)
    : IOException(message, innerException);
