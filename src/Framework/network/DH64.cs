using System.Buffers.Binary;
using System.Security.Cryptography;

/// <summary>
/// The 64-bit Diffie-Hellman agreement of the stable connection. The group is fixed on both sides:
/// <see cref="p"/> is the largest prime below 2^64 and <see cref="g"/> a primitive root modulo it.
/// </summary>
public static class DH64
{
    public const ulong p = 0xFFFFFFFFFFFFFFC5;

    public const ulong g = 5;

    // 2^64 - p: what doubling past 2^64 has to add back to stay congruent modulo p.
    private const ulong d = unchecked(0UL - p);

    /// <summary>A secret exponent from the secure random source; never 0, which would make the public key 1 for anyone.</summary>
    public static ulong PrivateKey()
    {
        Span<byte> bytes = stackalloc byte[8];
        ulong key;
        do
        {
            RandomNumberGenerator.Fill(bytes);
            key = BinaryPrimitives.ReadUInt64LittleEndian(bytes);
        } while (key == 0);
        return key;
    }

    public static ulong PublicKey(ulong privateKey) => PowModP(g, privateKey);

    public static ulong Secret(ulong privateKey, ulong anotherPublicKey) => PowModP(anotherPublicKey, privateKey);

    /// <summary>
    /// Whether a peer's public key can be used: 0, 1 and p - 1 would give a secret anyone can guess, and a
    /// value of p or more is no element of the group.
    /// </summary>
    public static bool IsValidPublicKey(ulong publicKey) => publicKey > 1 && publicKey < p - 1;

    /// <summary>a·b mod p for a, b &lt; p, by doubling and adding in 64 bits.</summary>
    public static ulong MulModP(ulong a, ulong b)
    {
        ulong r = 0;
        while (b != 0)
        {
            ulong t = p - a;
            if ((b & 1) != 0)
            {
                r = r >= t ? r - t : r + a;
            }
            a = a < t ? a << 1 : (a << 1) + d;
            b >>= 1;
        }
        return r;
    }

    /// <summary>a^b mod p, one level per bit of b. An exponent of 0 gives 1 instead of never ending.</summary>
    public static ulong PowModP(ulong a, ulong b)
    {
        if (b == 0)
        {
            return 1;
        }
        if (b == 1)
        {
            return a;
        }
        ulong t = PowModP(a, b >> 1);
        t = MulModP(t, t);
        if ((b & 1) != 0)
        {
            t = MulModP(t, a);
        }
        return t;
    }
}
