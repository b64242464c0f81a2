using System.Buffers.Binary;
using System.Security.Cryptography;
using Framework.ByteToolkit;

/// <summary>
/// The keyed 64-bit digest of the stable connection: MD5 over (key ‖ data) three times, folded to 64 bits.
/// Both the key and the data are 8 bytes.
/// </summary>
public sealed class HMAC64MD5
{
    private const int BLOCK = 8;

    private readonly byte[] w = new byte[6 * BLOCK];

    private readonly byte[] md5Sum = new byte[16];

    public HMAC64MD5(byte[] key, int offset)
    {
        CheckBlock(key, offset);
        Array.Copy(key, offset, w, 0, BLOCK);
    }

    /// <summary>Appends the digest of data[offset, +8) to <paramref name="buffer"/> in its default order; returns 8.</summary>
    public int Compute(byte[] data, int offset, ByteBuffer buffer)
    {
        CheckBlock(data, offset);
        Array.Copy(data, offset, w, BLOCK, BLOCK);
        Array.Copy(w, 0, w, 2 * BLOCK, 2 * BLOCK);
        Array.Copy(w, 0, w, 4 * BLOCK, 2 * BLOCK);
        MD5.HashData(w, md5Sum);
        ulong result = BinaryPrimitives.ReadUInt64LittleEndian(md5Sum)
            ^ BinaryPrimitives.ReadUInt64LittleEndian(md5Sum.AsSpan(BLOCK));
        return buffer.Write(result);
    }

    private static void CheckBlock(byte[] source, int offset)
    {
        if (source is null || offset < 0 || source.Length - offset < BLOCK)
        {
            throw new ArgumentException();
        }
    }
}
