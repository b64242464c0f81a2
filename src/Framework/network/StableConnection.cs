using System.Globalization;
using System.Text;
using Framework.ByteToolkit;
using Org.BouncyCastle.Crypto.Engines;
using Org.BouncyCastle.Crypto.Parameters;

/// <summary>
/// Turns the links of one TCP socket into a resumable RC4-encrypted stream: a text handshake agrees a key
/// (<see cref="DH64"/>) and the server's connection id, and after a drop a reconnect request resumes both
/// keystreams where they stood while the ring resends what the server missed.
/// </summary>
/// <remarks>
/// A handshake message is a big-endian uint16 byte count and that many ASCII bytes. A reply that is refused
/// (incomplete, malformed, out of range) throws and leaves the receive buffer and this object as they were.
/// </remarks>
public class StableConnection
{
    public readonly record struct ReconnectResponse(int serverUnreceived, ReconnectStatus status);

    public enum ReconnectStatus
    {
        OK = 200,
        MalformedRequest = 400,
        Unauthorized = 401,
        IndexExpired = 403,
        UserNotFound = 404,
        NotAcceptable = 406,
        NetworkError = 501,
    }

    private const int LENGTH_SIZE = 2;

    private const int SECRET_SIZE = 8;

    private const int RC4_KEY_SIZE = 32;

    private ulong privateKey;

    public readonly string targetServerName;

    public readonly int flag;

    internal int reconnnectIndex;

    public StableConnection(string targetServerName, int flag, int reuseBufferLength)
    {
        ArgumentNullException.ThrowIfNull(targetServerName);
        // The name is one line of the connect request; a line feed in it would shift the flag's line.
        if (targetServerName.Contains('\n'))
        {
            throw new ArgumentException("The server name must not contain a line feed.", nameof(targetServerName));
        }
        this.targetServerName = targetServerName;
        this.flag = flag;
        secretBuffer = new ByteBuffer(Endianness.Little) { expansion = SECRET_SIZE };
        reuseBuffer = new LoopBuffer(reuseBufferLength);
    }

    /// <summary>The connection id the server assigned; 0 until the connect reply.</summary>
    public int id { get; private set; }

    /// <summary>The shared secret, 8 little-endian bytes at index 0 of its array.</summary>
    internal ByteBuffer secretBuffer { get; }

    /// <summary>Client-to-server keystream; null until the connect reply.</summary>
    public RC4Engine? rc4C2S { get; private set; }

    /// <summary>Server-to-client keystream; null until the connect reply.</summary>
    public RC4Engine? rc4S2C { get; private set; }

    /// <summary>The last bytes sent to the server, already encrypted.</summary>
    public LoopBuffer reuseBuffer { get; }

    /// <summary>Game bytes sent, or queued while dropped, since the connection began; wraps.</summary>
    public int sentLength { get; set; }

    /// <summary>Game bytes received and handed on since the connection began; wraps.</summary>
    public int receivedLength { get; set; }

    /// <summary>Bytes to resend after the next reconnect; 0 again after a successful one.</summary>
    public int droppedLength { get; set; }

    /// <summary>The error of the last drop, raised when resuming proves impossible.</summary>
    public Exception? disconnectException { get; set; }

    /// <summary>
    /// Whether <paramref name="buffer"/> holds a whole handshake message at its head. A reply may arrive in
    /// several reads; until this is true, reading it would only fail with "Not enough data to read.".
    /// </summary>
    public static bool IsHandshakeDataComplete(ByteBuffer buffer) =>
        buffer.length >= LENGTH_SIZE
        && buffer.length - LENGTH_SIZE >= BytePrimitives.ToUInt16(buffer.array, buffer.head, Endianness.Big);

    /// <summary>Appends the framed connect request, with a newly drawn key; returns the bytes appended.</summary>
    public int WriteConnectHandshakeData(ByteBuffer buffer)
    {
        ulong key = DH64.PrivateKey();
        ulong publicKey = DH64.PublicKey(key);
        // The key's 8 bytes are laid out in the buffer only to be encoded; they are not part of the message.
        int n = buffer.Write(publicKey);
        string base64Key = Convert.ToBase64String(buffer.array, buffer.tail - n, n);
        buffer.tail -= n;
        string text = string.Format(CultureInfo.InvariantCulture, "{0}\n{1}\n{2}\n{3}", id, base64Key, targetServerName, flag);
        int written = WriteString(buffer, text);
        privateKey = key;
        return written;
    }

    /// <summary>Consumes the connect reply: the connection id and the server's key, from which both keystreams start.</summary>
    public void ReadConnectHandshakeData(ByteBuffer buffer)
    {
        if (privateKey == 0)
        {
            throw new InvalidOperationException("No connect request has been written; there is no key to agree.");
        }
        int start = buffer.head;
        try
        {
            string[] lines = ReadString(buffer).Split('\n');
            int connectionId = ParseInt32(Line(lines, 0, "connection id"), "connection id");
            // 0 means "no reply yet" and the socket resumes only ids from 1, so no other id can be used.
            if (connectionId <= 0)
            {
                throw new FormatException("Handshake reply has a connection id that is not positive.");
            }
            ComputeSecret(Line(lines, 1, "public key"));
            InitRC4();
            id = connectionId;
        }
        catch
        {
            buffer.head = start;
            throw;
        }
    }

    /// <summary>Appends the framed reconnect request, which proves knowledge of the secret; returns the bytes appended.</summary>
    public int WriteReconnectHandshakeData(ByteBuffer buffer)
    {
        if (id == 0)
        {
            throw new InvalidOperationException("No connect reply has been read; there is no connection to resume.");
        }
        reconnnectIndex += 1;
        string text = string.Format(CultureInfo.InvariantCulture, "{0}\n{1}\n{2}\n", id, reconnnectIndex, (uint)receivedLength);

        // The text, its hash and the proof are built at tail and taken off again. Positions are taken from
        // tail after each write, because making room may move the live bytes to the front of the array.
        int n = buffer.WriteString(text, 0, Encoding.ASCII);
        Hash(buffer.array, buffer.tail - n, n, buffer);
        var keyed = new HMAC64MD5(buffer.array, buffer.tail - 8);
        keyed.Compute(secretBuffer.array, 0, buffer);
        string proof = Convert.ToBase64String(buffer.array, buffer.tail - 8, 8);
        buffer.tail -= n + 16;

        return WriteString(buffer, text + proof);
    }

    /// <summary>Consumes the reconnect reply: what the server has received of the client's stream, and the status.</summary>
    public ReconnectResponse ReadReconnectHandshakeData(ByteBuffer buffer)
    {
        if (id == 0)
        {
            throw new InvalidOperationException("No connect reply has been read; a reconnect reply cannot be taken.");
        }
        int start = buffer.head;
        try
        {
            string[] lines = ReadString(buffer).Split('\n');
            uint received = ParseUInt32(Line(lines, 0, "received length"), "received length");
            int status = ParseInt32(Line(lines, 1, "status"), "status");
            return new ReconnectResponse(unchecked(sentLength - (int)received), (ReconnectStatus)status);
        }
        catch
        {
            buffer.head = start;
            throw;
        }
    }

    public bool IsReconnectable() => droppedLength <= reuseBuffer.Cap();

    /// <summary>Appends <paramref name="str"/> framed; returns the byte count plus the 2 length bytes.</summary>
    internal static int WriteString(ByteBuffer buffer, string str)
    {
        if (Encoding.ASCII.GetByteCount(str) > ushort.MaxValue)
        {
            throw new ArgumentException("Handshake data is longer than 65535 bytes.", nameof(str));
        }
        int n = buffer.WriteString(str, LENGTH_SIZE, Encoding.ASCII);
        // Taken from tail: making room may have moved the 2 skipped bytes.
        BytePrimitives.GetBytes(buffer.array, buffer.tail - n - LENGTH_SIZE, (ushort)n, Endianness.Big);
        return n + LENGTH_SIZE;
    }

    /// <summary>Reads one framed message; on failure the buffer's head stays where it was.</summary>
    internal static string ReadString(ByteBuffer buffer)
    {
        int start = buffer.head;
        try
        {
            ushort n = buffer.ReadUInt16(Endianness.Big);
            if (n == 0)
            {
                throw new InvalidOperationException("Handshake data length is 0");
            }
            return buffer.ReadString(n, Encoding.ASCII);
        }
        catch
        {
            buffer.head = start;
            throw;
        }
    }

    /// <summary>
    /// Agrees the secret from the server's Base64 public key. Everything is checked before
    /// <see cref="secretBuffer"/> changes.
    /// </summary>
    internal void ComputeSecret(string base64Key)
    {
        byte[] decoded = Convert.FromBase64String(base64Key);
        var key = new ByteBuffer(decoded, 0, decoded.Length, SECRET_SIZE, Endianness.Little);
        ulong serverPublicKey = key.ReadUInt64();
        if (!DH64.IsValidPublicKey(serverPublicKey))
        {
            throw new FormatException("Handshake reply has a public key outside the group.");
        }
        ulong secret = DH64.Secret(privateKey, serverPublicKey);
        secretBuffer.array = decoded;
        secretBuffer.head = 0;
        secretBuffer.tail = 0;
        secretBuffer.Write(secret, Endianness.Little);
    }

    internal void InitRC4()
    {
        byte[] key = GenerateRC4Key();
        var c2s = new RC4Engine();
        c2s.Init(true, new KeyParameter(key));
        var s2c = new RC4Engine();
        s2c.Init(false, new KeyParameter(key));
        Array.Clear(key);
        rc4C2S = c2s;
        rc4S2C = s2c;
    }

    /// <summary>The 32-byte RC4 key: the keyed digest of the blocks 0, 1, 2 and 3 under the secret.</summary>
    internal byte[] GenerateRC4Key()
    {
        var keyed = new HMAC64MD5(secretBuffer.array, 0);
        var key = new ByteBuffer(RC4_KEY_SIZE, Endianness.Little);
        byte[] block = new byte[8];
        for (int i = 0; i < RC4_KEY_SIZE / 8; i++)
        {
            block[0] = (byte)i;
            keyed.Compute(block, 0, key);
        }
        return key.array;
    }

    /// <summary>Appends the djb2 hash (additive form) and the JS hash of the bytes, each a little-endian uint32; returns 8.</summary>
    internal static int Hash(byte[] source, int sourceIndex, int length, ByteBuffer destination)
    {
        uint djb2 = 5381;
        uint js = 1315423911;
        foreach (byte c in source.AsSpan(sourceIndex, length))
        {
            djb2 = (djb2 << 5) + djb2 + c;
            js ^= (js << 5) + c + (js >> 2);
        }
        return destination.Write(djb2, Endianness.Little) + destination.Write(js, Endianness.Little);
    }

    private static string Line(string[] lines, int index, string field) =>
        index < lines.Length ? lines[index] : throw new FormatException($"Handshake reply has no {field} line.");

    private static int ParseInt32(string text, string field) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v)
            ? v
            : throw new FormatException($"Handshake reply has a malformed {field}.");

    private static uint ParseUInt32(string text, string field) =>
        uint.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out uint v)
            ? v
            : throw new FormatException($"Handshake reply has a malformed {field}.");
}
