/*
 * Checks the 64-bit Diffie-Hellman arithmetic in DH64 and the keyed digest HMAC64MD5. Expected
 * values come from the helpers of StableReference, from BigInteger, or from rows that can be
 * worked out by hand. The tests build up from the group itself through products and powers to
 * agreed secrets, since each step rests on the one before, so the earliest failing test is the
 * best place to start looking.
 */
using System.Numerics;
using Framework.ByteToolkit;
using static Framework.Tests.Network.StableReference;

namespace Framework.Tests.Network;

public class KeyAgreementTests
{
    [Fact]
    public void The_group_is_a_prime_above_2_63_with_a_primitive_root()
    {
        Assert.Equal((P, G), (DH64.p, DH64.g));
        Assert.True(P > 1UL << 63);
        // Miller-Rabin with the first twelve primes as bases is exact below 2^64.
        BigInteger p = P, d = p - 1;
        int s = 0;
        // Writes p - 1 as d * 2^s with d odd. The factors listed below contain 2 twice, so s is 2
        // and the inner loop squares at most once per base.
        while (d.IsEven) { d >>= 1; s++; }
        foreach (int a in new[] { 2, 3, 5, 7, 11, 13, 17, 19, 23, 29, 31, 37 })
        {
            var x = BigInteger.ModPow(a, d, p);
            bool passes = x.IsOne || x == p - 1;
            for (int r = 1; r < s && !passes; r++)
            {
                x = x * x % p;
                passes = x == p - 1;
            }
            Assert.True(passes, $"base {a}");
        }
        // g generates the whole group when g^((p-1)/q) != 1 for every prime q dividing p - 1.
        ulong[] factors = [2, 2, 11, 137, 547, 5594472617641];
        // Confirms that the list multiplies out to p - 1, so no factor is left out of the
        // generator check. The repeated 2 is needed here and dropped by Distinct afterwards.
        Assert.Equal(p - 1, factors.Aggregate(BigInteger.One, (a, f) => a * f));
        Assert.All(factors.Distinct(), q => Assert.NotEqual(BigInteger.One, BigInteger.ModPow(G, (p - 1) / q, p)));
    }

    /// <summary>
    /// P - 1 acts as -1 modulo P, which gives the rows by hand: (-1) * (-1) = 1 and (-1) * 2 = P -
    /// 2.
    /// </summary>
    public static TheoryData<ulong, ulong, ulong> Products => new()
    {
        { 2, 3, 6 },
        { P - 1, P - 1, 1 },
        { 0, P - 1, 0 },
        { P - 1, 2, P - 2 },
        { 1UL << 63, 1UL << 63, MulMod(1UL << 63, 1UL << 63) },
    };

    [Theory]
    [MemberData(nameof(Products))]
    public void MulModP_is_the_product_modulo_p(ulong a, ulong b, ulong product)
    {
        Assert.Equal(product, DH64.MulModP(a, b));
        Assert.Equal(product, DH64.MulModP(b, a));
    }

    /// <summary>
    /// G to the power P - 1 is 1 by Fermat's little theorem, and P - 1 to an odd power such as
    /// ulong.MaxValue stays P - 1. The row with G * G is not reduced, so it holds only while that
    /// product is below P.
    /// </summary>
    public static TheoryData<ulong, ulong, ulong> Powers => new()
    {
        { G, 1, G },
        { G, 2, G * G },
        { G, P - 1, 1 },
        // An exponent of 0 ends at once with 1 instead of recursing until the stack is gone.
        { G, 0, 1 },
        { P - 1, ulong.MaxValue, P - 1 },
    };

    [Theory]
    [MemberData(nameof(Powers))]
    public void PowModP_is_the_power_modulo_p(ulong a, ulong b, ulong power) => Assert.Equal(power, DH64.PowModP(a, b));

    [Fact]
    public void Products_powers_and_agreed_secrets_match_wide_arithmetic()
    {
        var random = new Random(64);
        for (int i = 0; i < 2000; i++)
        {
            // NextInt64 stays below 2^63, so doubling it reaches the upper half of the ulong
            // range, where the intermediate sums and products no longer fit in 64 bits.
            ulong a = (ulong)random.NextInt64() * 2 % P, b = (ulong)random.NextInt64() * 3 % P;
            Assert.Equal(MulMod(a, b), DH64.MulModP(a, b));
        }
        for (int i = 0; i < 50; i++)
        {
            ulong x = DH64.PrivateKey(), y = DH64.PrivateKey();
            Assert.Equal(PowMod(G, x), DH64.PublicKey(x));
            Assert.Equal(DH64.Secret(x, DH64.PublicKey(y)), DH64.Secret(y, DH64.PublicKey(x)));
            // Two sides could agree on the same wrong secret, so the value is also compared with
            // the reference.
            Assert.Equal(PowMod(PowMod(G, y), x), DH64.Secret(x, DH64.PublicKey(y)));
        }
    }

    [Fact]
    public void The_keyed_digest_is_md5_of_key_and_data_three_times_folded()
    {
        var random = new Random(5);
        for (int i = 0; i < 20; i++)
        {
            // With i extra bytes and an offset of i, exactly eight bytes remain, the shortest
            // input the digest accepts.
            var key = new byte[8 + i];
            var data = new byte[8 + i];
            random.NextBytes(key);
            random.NextBytes(data);
            var digest = new HMAC64MD5(key, i);
            // The 4-byte array is already full, so Compute must make room for its 8 bytes. The
            // result is therefore read from buffer.array after the call, counted back from tail.
            var buffer = new ByteBuffer(new byte[4], 3, 4, 4, Endianness.Little);
            Assert.Equal(8, digest.Compute(data, i, buffer));
            Assert.Equal(Digest(key.AsSpan(i), data.AsSpan(i)), buffer.array.AsSpan(buffer.tail - 8, 8).ToArray());
            // A fresh digest every call: the same data gives the same result.
            digest.Compute(data, i, buffer);
            Assert.Equal(buffer.array.AsSpan(buffer.tail - 16, 8).ToArray(), buffer.array.AsSpan(buffer.tail - 8, 8).ToArray());
        }
    }

    /// <summary>
    /// Each pair is a length and an offset: 7 - 0 and 8 - 1 both leave seven bytes, -1 lies before
    /// the start, and the last is empty.
    /// </summary>
    public static TheoryData<int, int> ShortBlocks => new() { { 7, 0 }, { 8, 1 }, { 8, -1 }, { 0, 0 } };

    [Theory]
    [MemberData(nameof(ShortBlocks))]
    public void The_keyed_digest_refuses_a_key_or_data_shorter_than_8_bytes(int length, int offset)
    {
        Assert.Throws<ArgumentException>(() => new HMAC64MD5(new byte[length], offset));
        var digest = new HMAC64MD5(new byte[8], 0);
        var buffer = new ByteBuffer(16, Endianness.Little);
        Assert.Throws<ArgumentException>(() => digest.Compute(new byte[length], offset, buffer));
        // A refused call must not have written part of a digest into the buffer.
        Assert.Equal(0, buffer.tail);
    }
}
