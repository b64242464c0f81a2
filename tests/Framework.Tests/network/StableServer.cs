using System.Buffers.Binary;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;

namespace Framework.Tests.Network;

/// <summary>
/// The stable connection's algorithms written a second time, for the server side of the tests: wide
/// arithmetic for the group, a keystream of its own, the digest from MD5 directly. Nothing here calls the
/// client's code.
/// </summary>
internal static class StableReference
{
    public const ulong P = 0xFFFFFFFFFFFFFFC5;

    public const ulong G = 5;

    public static ulong PowMod(ulong a, ulong e) => (ulong)BigInteger.ModPow(a, e, P);

    public static ulong MulMod(ulong a, ulong b) => (ulong)((UInt128)a * b % P);

    /// <summary>MD5 over (key ‖ data) three times, the two halves XOR-ed, as little-endian bytes.</summary>
    public static byte[] Digest(ReadOnlySpan<byte> key, ReadOnlySpan<byte> data)
    {
        byte[] block = [.. key[..8], .. data[..8], .. key[..8], .. data[..8], .. key[..8], .. data[..8]];
        byte[] d = MD5.HashData(block);
        ulong folded = BinaryPrimitives.ReadUInt64LittleEndian(d) ^ BinaryPrimitives.ReadUInt64LittleEndian(d.AsSpan(8));
        return LittleEndian(folded);
    }

    public static byte[] LittleEndian(ulong v)
    {
        var bytes = new byte[8];
        BinaryPrimitives.WriteUInt64LittleEndian(bytes, v);
        return bytes;
    }

    public static byte[] Rc4Key(ulong secret)
    {
        byte[] s = LittleEndian(secret);
        return [.. Enumerable.Range(0, 4).SelectMany(i => Digest(s, new byte[] { (byte)i, 0, 0, 0, 0, 0, 0, 0 }))];
    }

    /// <summary>djb2 (h·33 + c) then the JS hash (h ^= (h &lt;&lt; 5) + c + (h &gt;&gt; 2)), each a little-endian uint32.</summary>
    public static byte[] TextHash(byte[] text)
    {
        uint djb2 = 5381, js = 1315423911;
        foreach (var c in text)
        {
            djb2 = unchecked(djb2 * 33 + c);
            js ^= unchecked((js << 5) + c + (js >> 2));
        }
        var h = new byte[8];
        BinaryPrimitives.WriteUInt32LittleEndian(h, djb2);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(4), js);
        return h;
    }

    public static byte[] Frame(string text)
    {
        var ascii = Encoding.ASCII.GetBytes(text);
        return [(byte)(ascii.Length >> 8), (byte)ascii.Length, .. ascii];
    }

    public static string Unframe(byte[] message)
    {
        int n = message[0] << 8 | message[1];
        Assert.Equal(n + 2, message.Length);
        Assert.All(message.Skip(2), b => Assert.InRange(b, 0, 127));
        return Encoding.ASCII.GetString(message, 2, n);
    }
}

/// <summary>A plain RC4 keystream: key schedule, then one byte of output per byte processed.</summary>
internal sealed class Rc4Stream
{
    private readonly byte[] s = new byte[256];
    private int i, j;

    public Rc4Stream(byte[] key)
    {
        for (int k = 0; k < 256; k++) s[k] = (byte)k;
        for (int k = 0, m = 0; k < 256; k++)
        {
            m = (m + s[k] + key[k % key.Length]) & 0xFF;
            (s[k], s[m]) = (s[m], s[k]);
        }
    }

    public byte[] Process(ReadOnlySpan<byte> data)
    {
        var output = new byte[data.Length];
        for (int k = 0; k < data.Length; k++)
        {
            i = (i + 1) & 0xFF;
            j = (j + s[i]) & 0xFF;
            (s[i], s[j]) = (s[j], s[i]);
            output[k] = (byte)(data[k] ^ s[(s[i] + s[j]) & 0xFF]);
        }
        return output;
    }
}

/// <summary>
/// The game server's side of one stable connection: answers the connect and reconnect requests, keeps what
/// it has received of the client's stream and all it has sent, so it can send again from any point.
/// </summary>
internal sealed class StableServer(int connectionId, uint receivedAtStart = 0)
{
    private readonly ulong privateKey = (ulong)Random.Shared.NextInt64(2, long.MaxValue);
    private ulong secret;
    private Rc4Stream? fromClient, toClient;
    private readonly List<byte> sentEncrypted = [];

    public List<byte> Received { get; } = [];

    public uint ReceivedCount { get; private set; } = receivedAtStart;

    public string ServerName { get; private set; } = "";

    public int Flag { get; private set; }

    public int LastIndex { get; private set; }

    public byte[] Accept(byte[] request)
    {
        var lines = StableReference.Unframe(request).Split('\n');
        Assert.Equal(4, lines.Length);
        Assert.Equal("0", lines[0]);
        Assert.Equal(12, lines[1].Length);
        ulong clientPublic = BinaryPrimitives.ReadUInt64LittleEndian(Convert.FromBase64String(lines[1]));
        Assert.InRange(clientPublic, 2UL, StableReference.P - 2);
        ServerName = lines[2];
        Flag = int.Parse(lines[3], System.Globalization.CultureInfo.InvariantCulture);
        secret = StableReference.PowMod(clientPublic, privateKey);
        var key = StableReference.Rc4Key(secret);
        fromClient = new Rc4Stream(key);
        toClient = new Rc4Stream(key);
        var serverPublic = StableReference.LittleEndian(StableReference.PowMod(StableReference.G, privateKey));
        return StableReference.Frame($"{connectionId}\n{Convert.ToBase64String(serverPublic)}");
    }

    /// <summary>Takes encrypted bytes of the client's stream.</summary>
    public void Receive(ReadOnlySpan<byte> encrypted)
    {
        Received.AddRange(fromClient!.Process(encrypted));
        ReceivedCount += (uint)encrypted.Length;
    }

    /// <summary>Encrypts game bytes for the client and keeps them.</summary>
    public byte[] Send(ReadOnlySpan<byte> plain)
    {
        var encrypted = toClient!.Process(plain);
        sentEncrypted.AddRange(encrypted);
        return encrypted;
    }

    /// <summary>
    /// Checks a reconnect request; returns the reply and the bytes to send again from where the client says
    /// it stands (nothing when the proof fails).
    /// </summary>
    public (byte[] reply, byte[] resend) Resume(byte[] request)
    {
        var text = StableReference.Unframe(request);
        int cut = text.LastIndexOf('\n') + 1;
        var lines = text[..cut].Split('\n');
        Assert.Equal(4, lines.Length);
        Assert.Equal(connectionId.ToString(System.Globalization.CultureInfo.InvariantCulture), lines[0]);
        LastIndex = int.Parse(lines[1], System.Globalization.CultureInfo.InvariantCulture);
        uint clientReceived = uint.Parse(lines[2], System.Globalization.CultureInfo.InvariantCulture);
        var h = StableReference.TextHash(Encoding.ASCII.GetBytes(text[..cut]));
        var expected = Convert.ToBase64String(StableReference.Digest(h, StableReference.LittleEndian(secret)));
        if (text[cut..] != expected)
        {
            return (StableReference.Frame($"{ReceivedCount}\n401"), []);
        }
        int missing = (int)(uint)(sentEncrypted.Count - clientReceived);
        return (StableReference.Frame($"{ReceivedCount}\n200"), [.. sentEncrypted.Skip(sentEncrypted.Count - missing)]);
    }
}
