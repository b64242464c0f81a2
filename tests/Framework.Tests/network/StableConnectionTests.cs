/*
 * Checks StableConnection without a socket: its length-prefixed text framing, the connect and
 * reconnect handshakes, and the resending of bytes lost in a drop. The tests play the socket
 * themselves: Send encrypts, stores in the ring and counts, while Receive counts and decrypts.
 * StableServer answers the requests and keeps its own keystreams and counters, so both sides must
 * agree byte for byte. A connection has to write its connect request and read the reply before
 * Send, Receive or a reconnect can work. Tables of malformed replies check that a refusal leaves
 * the connection usable.
 */
using System.Globalization;
using System.Text;
using Framework.ByteToolkit;
using static Framework.Tests.Network.StableReference;
using static Framework.Tests.Network.Wire;

namespace Framework.Tests.Network;

public class StableConnectionTests
{
    private const int ServerId = 7301;

    private static ByteBuffer Buffer(byte[] bytes) => new(bytes, 0, bytes.Length, 1024, Endianness.Little);

    private static byte[] Readable(ByteBuffer buffer) => buffer.array.AsSpan(buffer.head, buffer.length).ToArray();

    private static byte[] ConnectRequest(StableConnection connection)
    {
        var buffer = new ByteBuffer(1024, Endianness.Little);
        int n = connection.WriteConnectHandshakeData(buffer);
        // The buffer starts empty, so the returned number must cover the two count bytes as well
        // as the text.
        Assert.Equal(buffer.length, n);
        return Readable(buffer);
    }

    /// <summary>A connection whose handshake with <paramref name="server"/> is done.</summary>
    private static StableConnection Connected(StableServer server, int ring = 4096)
    {
        var connection = new StableConnection("game", 1, ring);
        // The request is written first, because a reply is refused on a connection that has not
        // asked. Reading the reply sets the id and both ciphers, which Send and Receive
        // dereference.
        connection.ReadConnectHandshakeData(Buffer(server.Accept(ConnectRequest(connection))));
        return connection;
    }

    /// <summary>What the socket does with outgoing game bytes: encrypt in place, keep in the ring, count.</summary>
    private static byte[] Send(StableConnection connection, byte[] plain, bool linkDown = false)
    {
        var buffer = new ByteBuffer(plain.Length + 1, Endianness.Little);
        buffer.WriteFrom(plain, 0, plain.Length);
        // Encrypted before it goes into the ring, so a resend hands the server the very bytes it
        // missed and its keystream carries on where it stopped. Plain bytes in the ring would need
        // encrypting again at a key position already passed.
        connection.rc4C2S!.ProcessBytes(buffer.array, buffer.head, buffer.length, buffer.array, buffer.head);
        connection.reuseBuffer.Write(buffer);
        connection.sentLength += plain.Length;
        // Bytes sent while the link is down count as both sent and dropped; IsReconnectable weighs
        // the dropped ones against the ring.
        if (linkDown) connection.droppedLength += plain.Length;
        return Readable(buffer);
    }

    /// <summary>What the socket does with incoming game bytes: count, decrypt in place.</summary>
    private static byte[] Receive(StableConnection connection, byte[] encrypted)
    {
        var bytes = (byte[])encrypted.Clone();
        // This count goes into the reconnect request, where it tells the server how many of its
        // bytes arrived.
        connection.receivedLength += bytes.Length;
        connection.rc4S2C!.ProcessBytes(bytes, 0, bytes.Length, bytes, 0);
        return bytes;
    }

    /// <summary>
    /// Next excludes its upper bound, so a message is never empty: a limit of 50 gives 1 to 49
    /// bytes.
    /// </summary>
    private static byte[] Message(Random random, int maxLength) =>
        [.. Enumerable.Range(0, random.Next(1, maxLength)).Select(_ => (byte)random.Next(256))];

    // ---- framing ----

    public static TheoryData<string, string, int> Framings => new()
    {
        { "abc", "00 03 61 62 63", 5 },
        { "hé\n", "00 03 68 3F 0A", 5 },
        { new string('x', 300), "01 2C " + string.Join(' ', Enumerable.Repeat("78", 300)), 302 },
    };

    /// <summary>
    /// The returned number is the text length plus the two count bytes: 300 characters give 302,
    /// with 300 written as 01 2C. The é becomes a single '?', so the count still equals the number
    /// of characters.
    /// </summary>
    [Theory]
    [MemberData(nameof(Framings))]
    public void Framing_writes_a_big_endian_count_and_ascii_and_reads_it_back(string text, string bytes, int returned)
    {
        var buffer = new ByteBuffer(1024, Endianness.Little);
        Assert.Equal(returned, StableConnection.WriteString(buffer, text));
        Assert.Equal(bytes, Hex(buffer));
        Assert.True(StableConnection.IsHandshakeDataComplete(buffer));
        Assert.Equal(text.Replace('é', '?'), StableConnection.ReadString(buffer));
        Assert.Equal(0, buffer.length);
    }

    [Fact]
    public void Framing_stays_whole_when_making_room_moves_the_live_bytes()
    {
        // head 5, tail 7 of 8: the 2 length bytes and the text do not fit, so the live bytes move to the front.
        var buffer = new ByteBuffer(new byte[8], 5, 7, 8, Endianness.Little);
        buffer.array[5] = 0xAA;
        buffer.array[6] = 0xBB;
        // Two live bytes and eight new ones make ten, more than the array of eight, so moving
        // alone is not enough and the buffer has to grow too.
        Assert.Equal(8, StableConnection.WriteString(buffer, "abcdef"));
        Assert.Equal("AA BB 00 06 61 62 63 64 65 66", Hex(buffer));
    }

    [Fact]
    public void A_text_longer_than_the_count_can_say_is_refused_and_nothing_is_appended()
    {
        var buffer = new ByteBuffer(1024, Endianness.Little);
        buffer.Write(42);
        Assert.Equal(65537, StableConnection.WriteString(buffer, new string('x', 65535)));
        int tail = buffer.tail;
        // 65535 is the largest number two bytes can hold; cut to two bytes, 65536 would become a
        // count of 0.
        Assert.Throws<ArgumentException>(() => StableConnection.WriteString(buffer, new string('x', 65536)));
        Assert.Equal(tail, buffer.tail);

        // The constructor accepts the long name; the refusal comes when the request is framed.
        var longName = new StableConnection(new string('n', 70000), 1, 8);
        Assert.Throws<ArgumentException>(() => longName.WriteConnectHandshakeData(buffer));
        Assert.Equal(tail, buffer.tail);
    }

    /// <summary>
    /// FF FF must be read as 65535 and not as -1, so one byte after it is too few. A count of zero
    /// is refused even when a byte follows it.
    /// </summary>
    public static TheoryData<string, string, bool> BadFrames => new()
    {
        { "", "Not enough data to read.", false },
        { "00", "Not enough data to read.", false },
        { "00 00", "Handshake data length is 0", true },
        { "00 00 31", "Handshake data length is 0", true },
        { "00 05 61 62", "Not enough data to read.", false },
        { "FF FF 61", "Not enough data to read.", false },
    };

    [Theory]
    [MemberData(nameof(BadFrames))]
    public void A_short_or_empty_message_fails_and_consumes_nothing(string bytes, string message, bool complete)
    {
        var buffer = Buffer(Bytes(bytes));
        // Completeness and validity are separate questions: 00 00 is complete, so there is nothing
        // more to wait for, yet ReadString refuses it.
        Assert.Equal(complete, StableConnection.IsHandshakeDataComplete(buffer));
        var failure = Assert.Throws<InvalidOperationException>(() => StableConnection.ReadString(buffer));
        Assert.Equal(message, failure.Message);
        // Head stays put on failure, so the read can be tried again once more bytes have arrived.
        Assert.Equal(0, buffer.head);
    }

    // ---- connect ----

    [Fact]
    public void The_connect_request_has_the_four_lines_of_the_format()
    {
        var request = ConnectRequest(new StableConnection("game", 1, 8));
        // Two count bytes and 21 (hex 15) of text: 2 for the first line with its line end, 13 for
        // the base64 key line, 5 for the name line and 1 for the flag.
        Assert.Equal(23, request.Length);
        Assert.Equal("00 15", Hex(request.AsSpan(0, 2)));
        var text = Encoding.ASCII.GetString(request, 2, 21);
        Assert.Matches("^0\n[A-Za-z0-9+/]{11}=\ngame\n1$", text);
    }

    [Fact]
    public void Numbers_in_the_requests_do_not_follow_the_current_culture()
    {
        var culture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        // A minus sign of '~' would turn the flag -7 into '~7' if the current culture were used to
        // format it.
        culture.NumberFormat.NegativeSign = "~";
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = culture;
        try
        {
            var server = new StableServer(ServerId);
            var connection = new StableConnection("game", -7, 64);
            connection.ReadConnectHandshakeData(Buffer(server.Accept(ConnectRequest(connection))));
            Assert.Equal(-7, server.Flag);

            // A wrapped received count is written as the unsigned number the server counts.
            connection.receivedLength = -1;
            var buffer = new ByteBuffer(64, Endianness.Little);
            connection.WriteReconnectHandshakeData(buffer);
            // The server id, the reconnect number and the received count come first; the int -1
            // has the same 32 bits as 4294967295.
            Assert.StartsWith($"{ServerId}\n1\n4294967295\n", Unframe(Readable(buffer)));
        }
        finally
        {
            // Restored even on failure, since the culture belongs to the running thread and could
            // otherwise reach later tests.
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void Both_streams_carry_many_messages_after_the_handshake_with_an_independent_server()
    {
        var server = new StableServer(ServerId);
        var connection = new StableConnection("zone", 3, 4096);
        var reply = server.Accept(ConnectRequest(connection));
        Assert.Equal(("zone", 3), (server.ServerName, server.Flag));

        // The reply arrives together with the server's first game bytes: only the reply is consumed.
        var random = new Random(11);
        var first = Message(random, 50);
        var buffer = Buffer([.. reply, .. server.Send(first)]);
        connection.ReadConnectHandshakeData(buffer);
        Assert.Equal(ServerId, connection.id);
        // The bytes past the reply are already encrypted game data; losing one would shift the
        // keystream for everything after it.
        Assert.Equal(reply.Length, buffer.head);
        Assert.Equal(first, Receive(connection, Readable(buffer)));

        // Each round depends on the earlier ones, because the keystreams are not reset between
        // messages: one byte too many or too few on either side garbles what follows.
        for (int i = 0; i < 300; i++)
        {
            var up = Message(random, 200);
            int before = server.Received.Count;
            server.Receive(Send(connection, up));
            Assert.Equal(up, server.Received.Skip(before));

            var down = Message(random, 200);
            Assert.Equal(down, Receive(connection, server.Send(down)));
        }
        Assert.Equal(server.ReceivedCount, (uint)connection.sentLength);
    }

    [Fact]
    public void The_server_side_keystream_is_standard_rc4()
    {
        // The published vector for key "Key" and text "Plaintext", so the server side is a fixed point.
        var stream = new Rc4Stream(Encoding.ASCII.GetBytes("Key"));
        Assert.Equal("BB F3 16 E8 D9 40 AF 0A D3", Hex(stream.Process(Encoding.ASCII.GetBytes("Plaintext"))));
    }

    // ---- reconnect ----

    public static TheoryData<string, int, int, int, int, uint> Drops => new()
    {
        // name, ring capacity, bytes the server got of the last 600 sent, bytes sent while down, bytes the
        // client had of the server's last 500, sentLength at the start
        { "server missed the tail", 4096, 250, 0, 500, 0 },
        { "server got all, more sent while down", 4096, 600, 300, 500, 0 },
        { "both sides missed bytes", 4096, 10, 120, 100, 0 },
        { "ring wrapped many times", 1000, 400, 300, 0, 0 },
        { "unreceived equals what the ring holds", 700, 300, 400, 500, 0 },
        { "sent count wraps past 2^32", 4096, 100, 50, 500, uint.MaxValue - 700 },
    };

    /// <summary>
    /// Follows one drop through to a resume. Where both sides missed bytes, the server got 10 of
    /// 600 and 120 more were sent while down, so it must be sent 590 + 120 = 710 bytes, and the
    /// client must get the last 400 of the server's 500.
    /// </summary>
    [Theory]
    [MemberData(nameof(Drops))]
    public void A_reconnect_resends_exactly_what_the_server_missed_and_the_streams_go_on(
        string name, int ring, int serverGot, int sentWhileDown, int clientGot, uint sentAtStart)
    {
        _ = name;
        var server = new StableServer(ServerId, sentAtStart);
        var connection = Connected(server, ring);
        // Both counters start at the same value. For uint.MaxValue - 700 the cast gives -701, and
        // the int passes through zero where the unsigned count wraps.
        connection.sentLength = (int)sentAtStart;
        var random = new Random(ring + serverGot);

        // Traffic before the drop; the last 600 bytes up and 500 down are partly lost in flight.
        for (int i = 0; i < 20; i++)
        {
            server.Receive(Send(connection, Message(random, 100)));
            Receive(connection, server.Send(Message(random, 100)));
        }
        var upTail = Enumerable.Range(0, 600).Select(_ => (byte)random.Next(256)).ToArray();
        var upEncrypted = Send(connection, upTail);
        // The server's keystream stops after serverGot bytes, while the client's has already moved
        // past all 600.
        server.Receive(upEncrypted.AsSpan(0, serverGot));
        var downTail = Enumerable.Range(0, 500).Select(_ => (byte)random.Next(256)).ToArray();
        var downEncrypted = server.Send(downTail);
        var clientPlain = Receive(connection, downEncrypted[..clientGot]);
        Assert.Equal(downTail[..clientGot], clientPlain);

        // The drop: what the server missed of the tail counts as dropped, and so does what is sent while down.
        connection.droppedLength = 600 - serverGot;
        var whileDown = Enumerable.Range(0, sentWhileDown).Select(_ => (byte)random.Next(256)).ToArray();
        if (sentWhileDown > 0) Send(connection, whileDown, linkDown: true);
        // With a ring of 700, 300 missed bytes and 400 sent while down make exactly 700, which is
        // still resumable.
        Assert.True(connection.IsReconnectable());

        var request = new ByteBuffer(1024, Endianness.Little);
        connection.WriteReconnectHandshakeData(request);
        var (reply, resendDown) = server.Resume(Readable(request));
        Assert.Equal(1, server.LastIndex);

        var response = connection.ReadReconnectHandshakeData(Buffer(reply));
        Assert.Equal(StableConnection.ReconnectStatus.OK, response.status);
        // The client gets this by subtracting the server's received count from its own sent count,
        // which has to hold across the wrap too.
        Assert.Equal(600 - serverGot + sentWhileDown, response.serverUnreceived);
        int before = server.Received.Count;
        // The missing bytes are the last ones sent, so the newest part of the ring is exactly what
        // the server needs.
        server.Receive(connection.reuseBuffer.ReadLastBytes(response.serverUnreceived));
        Assert.Equal([.. upTail[serverGot..], .. whileDown], server.Received.Skip(before));
        Assert.Equal(downTail[clientGot..], Receive(connection, resendDown));
        connection.droppedLength = 0;

        // Both keystreams simply continue, and a second resume is counted.
        for (int i = 0; i < 10; i++)
        {
            var up = Message(random, 100);
            before = server.Received.Count;
            server.Receive(Send(connection, up));
            Assert.Equal(up, server.Received.Skip(before));
            var down = Message(random, 100);
            Assert.Equal(down, Receive(connection, server.Send(down)));
        }
        // Emptied first, or the second request would be written behind the first.
        request.Reset();
        connection.WriteReconnectHandshakeData(request);
        Assert.Equal(StableConnection.ReconnectStatus.OK,
            connection.ReadReconnectHandshakeData(Buffer(server.Resume(Readable(request)).reply)).status);
        Assert.Equal(2, server.LastIndex);
    }

    [Fact]
    public void The_reconnect_request_is_built_at_tail_and_only_the_framed_message_stays()
    {
        var server = new StableServer(ServerId);
        var connection = Connected(server);
        // Little room after tail, with live bytes at the front: the intermediate bytes force a move.
        var buffer = new ByteBuffer(new byte[24], 20, 22, 4, Endianness.Little);
        buffer.array[20] = 0xAB;
        buffer.array[21] = 0xCD;
        int n = connection.WriteReconnectHandshakeData(buffer);
        // n covers the framed message with its two count bytes. Intermediate bytes left behind
        // would make the length larger than the two live bytes plus n.
        Assert.Equal(2 + n, buffer.length);
        Assert.Equal("AB CD", Hex(buffer.array.AsSpan(buffer.head, 2)));
        // The server accepts the request once the two live bytes are cut off, so its content
        // survived the move; 200 is the numeric form of OK.
        Assert.Equal(200, (int)connection.ReadReconnectHandshakeData(
            Buffer(server.Resume(Readable(buffer)[2..]).reply)).status);
    }

    /// <summary>
    /// The limit is inclusive: a ring of 64 can resend 64 dropped bytes, but at 65 the oldest one
    /// no longer fits.
    /// </summary>
    public static TheoryData<int, bool> Drops_against_the_ring => new() { { 64, true }, { 65, false }, { 0, true } };

    [Theory]
    [MemberData(nameof(Drops_against_the_ring))]
    public void A_drop_is_resumable_while_the_ring_still_holds_it(int dropped, bool reconnectable)
    {
        var connection = new StableConnection("game", 1, 64) { droppedLength = dropped };
        Assert.Equal(reconnectable, connection.IsReconnectable());
    }

    [Fact]
    public void A_reply_claiming_more_than_was_sent_gives_a_negative_count_that_the_ring_refuses()
    {
        var connection = Connected(new StableServer(ServerId), ring: 64);
        Send(connection, new byte[10]);
        // Ten bytes were sent but the reply claims twelve, so the difference is 10 - 12 = -2. The
        // handshake passes that number on, and ReadLastBytes is the step that refuses it.
        var response = connection.ReadReconnectHandshakeData(Buffer(Frame("12\n200")));
        Assert.Equal(-2, response.serverUnreceived);
        var failure = Assert.Throws<ArgumentOutOfRangeException>(() => connection.reuseBuffer.ReadLastBytes(response.serverUnreceived));
        Assert.Equal("n", failure.ParamName);
        Assert.Equal("Unauthorized", connection.ReadReconnectHandshakeData(Buffer(Frame("10\n401"))).status.ToString());
        // A status without a name is passed on as its number and not refused.
        Assert.Equal("302", connection.ReadReconnectHandshakeData(Buffer(Frame("10\n302"))).status.ToString());
    }

    [Fact]
    public void Handshake_steps_out_of_order_are_refused()
    {
        var fresh = new StableConnection("game", 1, 8);
        var reply = Buffer(new StableServer(ServerId).Accept(ConnectRequest(new StableConnection("game", 1, 8))));
        // The reply is well formed, but this connection has written no request of its own that it
        // could answer.
        Assert.Throws<InvalidOperationException>(() => fresh.ReadConnectHandshakeData(reply));
        Assert.Equal(0, reply.head);
        Assert.Throws<InvalidOperationException>(() => fresh.WriteReconnectHandshakeData(new ByteBuffer(64, Endianness.Little)));
        Assert.Throws<InvalidOperationException>(() => fresh.ReadReconnectHandshakeData(Buffer(Frame("0\n200"))));
        // A refused attempt does not use up a reconnect number.
        Assert.Equal(0, fresh.reconnnectIndex);
        // A line end in the name would give the request a fifth line and shift the flag.
        Assert.Throws<ArgumentException>(() => new StableConnection("game\n2", 1, 8));
    }

    // ---- hostile replies ----

    private static string Key(ulong v) => Convert.ToBase64String(LittleEndian(v));

    /// <summary>
    /// Where the id is at fault, Key(12345) fills the key line so that the refusal comes from the
    /// id. Keys are refused at both ends of the range: 0, 1, P - 1, P and the largest 64-bit
    /// number. Broken framing and a key of the wrong size give InvalidOperationException, other bad
    /// content FormatException.
    /// </summary>
    public static TheoryData<string, byte[], Type> HostileConnectReplies => new()
    {
        { "length 0", Bytes("00 00"), typeof(InvalidOperationException) },
        { "shorter than its count", Bytes("00 20 31 0A"), typeof(InvalidOperationException) },
        { "one byte", Bytes("00"), typeof(InvalidOperationException) },
        { "no key line", Frame("5"), typeof(FormatException) },
        { "id not a number", Frame($"x5\n{Key(12345)}"), typeof(FormatException) },
        { "id with spaces", Frame($" 5\n{Key(12345)}"), typeof(FormatException) },
        { "id beyond int32", Frame($"2147483648\n{Key(12345)}"), typeof(FormatException) },
        { "id 0", Frame($"0\n{Key(12345)}"), typeof(FormatException) },
        { "id negative", Frame($"-4\n{Key(12345)}"), typeof(FormatException) },
        { "non-ascii id", [0, 5, 0xD9, 0xA5, 0x0A, 0x41, 0x41], typeof(FormatException) },
        { "malformed base64", Frame("5\n@@@@"), typeof(FormatException) },
        { "key of 4 bytes", Frame($"5\n{Convert.ToBase64String(new byte[4])}"), typeof(InvalidOperationException) },
        { "key 0", Frame($"5\n{Key(0)}"), typeof(FormatException) },
        { "key 1", Frame($"5\n{Key(1)}"), typeof(FormatException) },
        { "key p - 1", Frame($"5\n{Key(P - 1)}"), typeof(FormatException) },
        { "key p", Frame($"5\n{Key(P)}"), typeof(FormatException) },
        { "key 2^64 - 1", Frame($"5\n{Key(ulong.MaxValue)}"), typeof(FormatException) },
    };

    [Theory]
    [MemberData(nameof(HostileConnectReplies))]
    public void A_refused_connect_reply_leaves_the_session_as_it_was(string name, byte[] reply, Type error)
    {
        _ = name;
        var server = new StableServer(ServerId);
        var connection = new StableConnection("game", 1, 64);
        // Written first; otherwise the replies would be refused for coming too early and not for
        // their content.
        var request = ConnectRequest(connection);
        var buffer = Buffer(reply);

        var failure = Assert.ThrowsAny<Exception>(() => connection.ReadConnectHandshakeData(buffer));
        Assert.IsType(error, failure);
        Assert.False(string.IsNullOrEmpty(failure.Message));
        Assert.Equal(0, buffer.head);
        // The id and both ciphers must be set together or not at all, or a refused reply would
        // leave the session half connected.
        Assert.Equal(0, connection.id);
        Assert.Null(connection.rc4C2S);
        Assert.Null(connection.rc4S2C);
        Assert.Null(connection.secretBuffer.array);

        // The genuine reply that follows still completes the handshake.
        connection.ReadConnectHandshakeData(Buffer(server.Accept(request)));
        Assert.Equal(ServerId, connection.id);
        server.Receive(Send(connection, [1, 2, 3]));
        Assert.Equal([1, 2, 3], server.Received);
    }

    /// <summary>
    /// The received count is an unsigned 32-bit number, so -1 and 4294967296 fall just outside it.
    /// With CRLF the first line is '10' plus a carriage return, which is not accepted as a number.
    /// </summary>
    public static TheoryData<string, byte[], Type> HostileReconnectReplies => new()
    {
        { "length 0", Bytes("00 00"), typeof(InvalidOperationException) },
        { "shorter than its count", Bytes("00 09 31 30 0A 32"), typeof(InvalidOperationException) },
        { "no status line", Frame("10"), typeof(FormatException) },
        { "received not a number", Frame("ten\n200"), typeof(FormatException) },
        { "received negative", Frame("-1\n200"), typeof(FormatException) },
        { "received beyond uint32", Frame("4294967296\n200"), typeof(FormatException) },
        { "status a name", Frame("10\nOK"), typeof(FormatException) },
        { "status beyond int32", Frame("10\n99999999999"), typeof(FormatException) },
        { "CRLF line ends", Frame("10\r\n200\r\n"), typeof(FormatException) },
    };

    [Theory]
    [MemberData(nameof(HostileReconnectReplies))]
    public void A_refused_reconnect_reply_leaves_the_session_as_it_was(string name, byte[] reply, Type error)
    {
        _ = name;
        var connection = Connected(new StableServer(ServerId), ring: 64);
        Send(connection, new byte[30]);
        connection.droppedLength = 20;
        var buffer = Buffer(reply);

        var failure = Assert.ThrowsAny<Exception>(() => connection.ReadReconnectHandshakeData(buffer));
        Assert.IsType(error, failure);
        Assert.Equal(0, buffer.head);
        Assert.Equal((30, 20), (connection.sentLength, connection.droppedLength));

        // A trailing line end is accepted. The server has 10 of the 30 bytes, so 30 - 10 = 20 are
        // left to resend.
        var response = connection.ReadReconnectHandshakeData(Buffer(Frame("10\n200\n")));
        Assert.Equal((20, StableConnection.ReconnectStatus.OK), (response.serverUnreceived, response.status));
    }
}
