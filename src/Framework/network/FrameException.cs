namespace Framework.Network;

/// <summary>
/// A received frame that the reader refuses: a header with bit 31 set, a length above
/// <see cref="Reader.maxPackageSize"/>, or a compressed payload that is corrupt or states an uncompressed
/// length above <see cref="Decompressor.maxDecompressSize"/>.
/// </summary>
/// <remarks>
/// How it reaches the transport: it leaves <see cref="Reader.TryExecute"/>, and so the session's read
/// callback, on the transport's receiving thread, like any other failure of a reader stage. A transport
/// treats every exception of its read callback as an error of the connection (the TCP socket's error path,
/// the WebSocket's error path, the UDP socket's error path).
/// A bad block consumes just its frame; after a refused header nothing can be trusted to start a frame,
/// so that reader refuses every later call the same way and consumes nothing more.
/// </remarks>
public sealed class FrameException(string message, Exception? innerException = null)
    : IOException(message, innerException);
