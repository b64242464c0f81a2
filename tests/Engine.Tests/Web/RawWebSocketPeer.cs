using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace Engine.Tests.Web;

/// <summary>
/// A WebSocket server's end written from the protocol's text on a plain TCP listener (127.0.0.1, port 0), for
/// what a well-behaved server library does not do: a close frame without a status, a handshake never
/// answered, a peer that stops reading. Its receive buffer is small, so a peer that stops reading soon holds
/// the client's sends back.
/// </summary>
internal sealed class RawWebSocketPeer : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);

    public RawWebSocketPeer()
    {
        _listener.Server.ReceiveBufferSize = 4096;
        _listener.Start();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public string Url => $"ws://127.0.0.1:{Port}/";

    /// <summary>The next client's connection, unanswered.</summary>
    public Socket Accept()
    {
        if (!_listener.Server.Poll((int)Patience.TotalMicroseconds, SelectMode.SelectRead)) throw new TimeoutException("no client connected");
        var socket = _listener.AcceptSocket();
        socket.ReceiveTimeout = socket.SendTimeout = (int)Patience.TotalMilliseconds;
        return socket;
    }

    /// <summary>Reads the client's opening handshake and accepts it, choosing no sub-protocol.</summary>
    public static void Answer(Socket socket)
    {
        var request = new StringBuilder();
        var one = new byte[1];
        while (!request.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (socket.Receive(one) == 0) throw new IOException("the client ended the handshake");
            request.Append((char)one[0]);
        }
        string key = request.ToString().Split("\r\n")
            .Single(line => line.StartsWith("Sec-WebSocket-Key:", StringComparison.OrdinalIgnoreCase))["Sec-WebSocket-Key:".Length..].Trim();
        string accept = Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + "258EAFA5-E914-47DA-95CA-C5AB0DC85B11")));
        socket.Send(Encoding.ASCII.GetBytes(
            "HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\nConnection: Upgrade\r\n" +
            $"Sec-WebSocket-Accept: {accept}\r\n\r\n"));
    }

    /// <summary>A close frame (opcode 8, final, unmasked) with the given payload: none, or a status and a reason.</summary>
    public static void SendClose(Socket socket, byte[] payload) => SendFrame(socket, 8, true, payload);

    /// <summary>One frame as a server sends it (unmasked), with the shortest length form that fits.</summary>
    public static void SendFrame(Socket socket, int opcode, bool fin, byte[] payload) => socket.Send(Frame(opcode, fin, payload));

    public static byte[] Frame(int opcode, bool fin, byte[] payload)
    {
        byte first = (byte)((fin ? 0x80 : 0) | opcode);
        byte[] length = payload.Length switch
        {
            < 126 => [(byte)payload.Length],
            <= ushort.MaxValue => [126, (byte)(payload.Length >> 8), (byte)payload.Length],
            _ => [127, 0, 0, 0, 0, (byte)(payload.Length >> 24), (byte)(payload.Length >> 16), (byte)(payload.Length >> 8), (byte)payload.Length],
        };
        return [first, .. length, .. payload];
    }

    /// <summary>Reads one frame of the client's (which must be masked); returns its opcode and unmasked payload.</summary>
    public static (int Opcode, byte[] Payload) ReadClientFrame(Socket socket)
    {
        var header = ReadExactly(socket, 2);
        Assert.True((header[1] & 0x80) != 0, "a client's frame is masked");
        long length = (header[1] & 0x7F) switch
        {
            126 => System.Buffers.Binary.BinaryPrimitives.ReadUInt16BigEndian(ReadExactly(socket, 2)),
            127 => System.Buffers.Binary.BinaryPrimitives.ReadInt64BigEndian(ReadExactly(socket, 8)),
            var n => n,
        };
        var mask = ReadExactly(socket, 4);
        var payload = ReadExactly(socket, checked((int)length));
        for (int i = 0; i < payload.Length; i++) payload[i] ^= mask[i % 4];
        return (header[0] & 0x0F, payload);
    }

    /// <summary>Reads one frame of the client's; returns its opcode.</summary>
    public static int ReadFrame(Socket socket) => ReadClientFrame(socket).Opcode;

    private static byte[] ReadExactly(Socket socket, int count)
    {
        var bytes = new byte[count];
        for (int at = 0; at < count;)
        {
            int n = socket.Receive(bytes, at, count - at, SocketFlags.None);
            if (n == 0) throw new IOException("the client ended the connection");
            at += n;
        }
        return bytes;
    }

    /// <summary>Reads until the client ends the connection.</summary>
    public static void ReadToEnd(Socket socket)
    {
        var buffer = new byte[4096];
        try
        {
            while (socket.Receive(buffer) > 0) { }
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset)
        {
            // Ended with a reset: ended all the same.
        }
    }

    public void Dispose() => _listener.Stop();
}
