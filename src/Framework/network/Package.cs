using Framework.ByteToolkit;

namespace Framework.Network;

/// <summary>
/// One frame's payload as a window [head, tail), normally a view over the buffer that received or packed it,
/// plus the frame's header. Always little-endian, like everything on the wire.
/// </summary>
public class Package : ByteBuffer
{
    /// <summary>No header read or written.</summary>
    public const int DEFAULT_HEADER = 0;

    public int header = DEFAULT_HEADER;

    public Package() : base(Endianness.Little)
    {
    }

    public Package(ArrayExpandableSegment<byte> source) : base(source, Endianness.Little)
    {
    }

    public Package(int expansion) : base(expansion, Endianness.Little)
    {
    }

    public Package(byte[] array, int head = 0, int tail = 0, int expansion = DEFAULT_EXPANSION)
        : base(array, head, tail, expansion, Endianness.Little)
    {
    }
}
