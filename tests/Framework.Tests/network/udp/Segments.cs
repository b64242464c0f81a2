/*
 * Turns datagrams into Segment values and back, so that tests can inspect or rewrite KCP traffic
 * without going through the engine. Parse walks the headers of one datagram, and Encode writes a
 * single segment in the same little-endian layout.
 */
using System.Buffers.Binary;

namespace Framework.Tests.Network.Udp;

/// <summary>A KCP segment as the tests read it off the wire, written from the 24-byte header layout.</summary>
internal readonly record struct Segment(uint Conv, byte Cmd, byte Frg, ushort Wnd, uint Ts, uint Sn, uint Una, byte[] Data)
{
    public const byte Push = 81;
    public const byte Ack = 82;
    public const byte WindowAsk = 83;
    public const byte WindowTell = 84;

    /// <summary>Every segment of one datagram, back to back.</summary>
    public static List<Segment> Parse(ReadOnlySpan<byte> datagram)
    {
        var segments = new List<Segment>();
        // Fewer than 24 remaining bytes cannot hold a header and are ignored, so an empty datagram
        // gives an empty list.
        while (datagram.Length >= 24)
        {
            // A length beyond the end of the datagram makes the Slice below throw.
            int len = (int)BinaryPrimitives.ReadUInt32LittleEndian(datagram[20..]);
            segments.Add(new Segment(
                BinaryPrimitives.ReadUInt32LittleEndian(datagram),
                datagram[4],
                datagram[5],
                BinaryPrimitives.ReadUInt16LittleEndian(datagram[6..]),
                BinaryPrimitives.ReadUInt32LittleEndian(datagram[8..]),
                BinaryPrimitives.ReadUInt32LittleEndian(datagram[12..]),
                BinaryPrimitives.ReadUInt32LittleEndian(datagram[16..]),
                datagram.Slice(24, len).ToArray()));
            // An ack without data followed by a push of 100 bytes is 148 bytes: 124 remain after
            // the first pass and 0 after the second.
            datagram = datagram[(24 + len)..];
        }
        return segments;
    }

    public byte[] Encode()
    {
        var bytes = new byte[24 + Data.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(bytes, Conv);
        bytes[4] = Cmd;
        bytes[5] = Frg;
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(6), Wnd);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(8), Ts);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(12), Sn);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(16), Una);
        // The length comes from Data itself, so it matches the payload even for a segment built by
        // hand.
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(20), (uint)Data.Length);
        Data.CopyTo(bytes, 24);
        return bytes;
    }
}
