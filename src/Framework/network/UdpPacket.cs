using System.Buffers.Binary;

namespace Framework;

/// <summary>
/// One datagram of the reliable UDP session: a 9-byte little-endian header (command, session id, the
/// server's secret) and the payload behind it.
/// </summary>
public readonly record struct UdpPacket(byte cmd, int sid, int secret, byte[] datas)
{
    public const int HEADER_SIZE = 9;

    /// <summary>A new array of the header and <paramref name="data"/>[0..<paramref name="len"/>).</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="len"/> is negative or past the end of <paramref name="data"/>.</exception>
    public static byte[] Encode(byte cmd, int sid, int secret, byte[]? data, int len)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(len);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(len, data?.Length ?? 0);
        return Encode(cmd, sid, secret, data.AsSpan(0, len));
    }

    internal static byte[] Encode(byte cmd, int sid, int secret, ReadOnlySpan<byte> data)
    {
        var bytes = new byte[HEADER_SIZE + data.Length];
        EncodeTo(bytes, cmd, sid, secret, data);
        return bytes;
    }

    /// <summary>Writes the datagram at the start of <paramref name="destination"/>; returns its length.</summary>
    internal static int EncodeTo(Span<byte> destination, byte cmd, int sid, int secret, ReadOnlySpan<byte> data)
    {
        destination[0] = cmd;
        BinaryPrimitives.WriteInt32LittleEndian(destination[1..], sid);
        BinaryPrimitives.WriteInt32LittleEndian(destination[5..], secret);
        data.CopyTo(destination[HEADER_SIZE..]);
        return HEADER_SIZE + data.Length;
    }

    /// <summary>The fields of <paramref name="bytes"/>[0..<paramref name="len"/>), the payload copied into its own array.</summary>
    /// <exception cref="ArgumentException">Shorter than the header.</exception>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="len"/> is past the end of <paramref name="bytes"/>.</exception>
    public static UdpPacket Decode(byte[] bytes, int len)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(len, bytes.Length);
        if (len < HEADER_SIZE)
        {
            throw new ArgumentException(string.Format("UDP datagram of {0} bytes is shorter than its {1}-byte header.", len, HEADER_SIZE), nameof(len));
        }
        var datagram = bytes.AsSpan(0, len);
        return new UdpPacket(datagram[0], SidOf(datagram), SecretOf(datagram), datagram[HEADER_SIZE..].ToArray());
    }

    internal static int SidOf(ReadOnlySpan<byte> datagram) => BinaryPrimitives.ReadInt32LittleEndian(datagram[1..]);

    internal static int SecretOf(ReadOnlySpan<byte> datagram) => BinaryPrimitives.ReadInt32LittleEndian(datagram[5..]);
}
