using System.Buffers.Binary;

namespace Framework.Network.Kcp;

/// <summary>
/// One segment: the 24-byte little-endian header (conv u32, cmd u8, frg u8, wnd u16, ts u32, sn u32, una u32,
/// len u32) and its data, plus the sender's retransmission bookkeeping. Segments are pooled by their engine.
/// </summary>
internal sealed class KcpSegment
{
    public const int HEADER_SIZE = 24;

    public uint conv;
    public byte cmd;
    public byte frg;
    public ushort wnd;
    public uint ts;
    public uint sn;
    public uint una;

    /// <summary>The sender's time of the next retransmission.</summary>
    public uint resendts;

    public int rto;

    /// <summary>How many later segments the peer acknowledged while this one stayed unacknowledged.</summary>
    public int fastack;

    /// <summary>How many times this segment has been transmitted.</summary>
    public int xmit;

    public int len;

    public byte[] data;

    public KcpSegment(int capacity) => data = new byte[capacity];

    public Span<byte> Data => data.AsSpan(0, len);

    /// <summary>Writes the header and the data at <paramref name="destination"/>; returns the bytes written.</summary>
    public int Encode(Span<byte> destination)
    {
        WriteHeader(destination, conv, cmd, frg, wnd, ts, sn, una, len);
        Data.CopyTo(destination[HEADER_SIZE..]);
        return HEADER_SIZE + len;
    }

    public static void WriteHeader(Span<byte> d, uint conv, byte cmd, byte frg, ushort wnd, uint ts, uint sn, uint una, int len)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(d, conv);
        d[4] = cmd;
        d[5] = frg;
        BinaryPrimitives.WriteUInt16LittleEndian(d[6..], wnd);
        BinaryPrimitives.WriteUInt32LittleEndian(d[8..], ts);
        BinaryPrimitives.WriteUInt32LittleEndian(d[12..], sn);
        BinaryPrimitives.WriteUInt32LittleEndian(d[16..], una);
        BinaryPrimitives.WriteUInt32LittleEndian(d[20..], (uint)len);
    }
}
