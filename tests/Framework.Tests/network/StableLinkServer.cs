using System.Security.Cryptography.X509Certificates;

namespace Framework.Tests.Network;

/// <summary>
/// A game server's end of one stable connection on loopback, on a thread of its own: it answers the connect
/// and every reconnect (<see cref="StableServer"/>, which shares nothing with the client), sends its stream
/// of game bytes and keeps the client's, and cuts the link when either stream reaches one of the given
/// positions. A cut of its own stream ends the link in order once exactly the bytes before the position
/// are written; a cut of the client's stream resets the link once exactly the bytes before it are read.
/// </summary>
internal sealed class StableLinkServer : IDisposable
{
    private readonly LoopbackServer listener;
    private readonly StableServer protocol;
    private readonly byte[] toClient;
    private readonly Queue<long> cutsToClient;
    private readonly Queue<long> cutsFromClient;
    private readonly Thread thread;
    private long written;
    private volatile bool stopping;
    private volatile Exception? failure;
    private int connections;

    public StableLinkServer(int connectionId, byte[] toClient, IEnumerable<long> cutsToClient, IEnumerable<long> cutsFromClient,
        X509Certificate2? certificate = null)
    {
        listener = new LoopbackServer(certificate);
        protocol = new StableServer(connectionId);
        this.toClient = toClient;
        this.cutsToClient = new Queue<long>(cutsToClient.Order());
        this.cutsFromClient = new Queue<long>(cutsFromClient.Order());
        thread = new Thread(Run) { IsBackground = true, Name = "stable link server" };
        thread.Start();
    }

    public int Port => listener.Port;

    /// <summary>Links accepted so far.</summary>
    public int Connections => Volatile.Read(ref connections);

    /// <summary>Cuts still to come, in both directions.</summary>
    public int CutsLeft
    {
        get { lock (cutsToClient) return cutsToClient.Count + cutsFromClient.Count; }
    }

    /// <summary>Bytes of the client's stream received so far.</summary>
    public int FromClientLength
    {
        get { lock (protocol) return protocol.Received.Count; }
    }

    /// <summary>The client's stream as received so far, decrypted.</summary>
    public byte[] FromClient()
    {
        lock (protocol) return [.. protocol.Received];
    }

    /// <summary>Throws what went wrong on the server's side, if anything did.</summary>
    public void ThrowIfFailed()
    {
        if (failure != null) throw new InvalidOperationException("the server failed", failure);
    }

    public void Dispose()
    {
        stopping = true;
        listener.Dispose();
        thread.Join(LoopbackServer.Patience);
    }

    private void Run()
    {
        try
        {
            while (!stopping) Serve(listener.Accept());
        }
        catch (Exception e) when (!stopping)
        {
            failure = e;
        }
        catch (Exception)
        {
            // Stopped while waiting for a link.
        }
    }

    private void Serve(Peer peer)
    {
        using var _ = peer;
        var request = peer.ReadHandshake();
        byte[] reply, resend = [];
        lock (protocol)
        {
            if (Interlocked.Increment(ref connections) == 1) reply = protocol.Accept(request);
            else (reply, resend) = protocol.Resume(request);
        }
        peer.Write([.. reply, .. resend]);

        var reading = new Thread(() =>
        {
            try
            {
                ReadClient(peer);
            }
            catch (Exception e)
            {
                failure = e;
            }
        }) { IsBackground = true };
        reading.Start();
        WriteClient(peer);
        reading.Join();
    }

    /// <summary>The client's stream until the link ends or reaches the next cut.</summary>
    private void ReadClient(Peer peer)
    {
        var buffer = new byte[4096];
        while (true)
        {
            long cut = NextCut(cutsFromClient);
            long received;
            lock (protocol) received = protocol.ReceivedCount;
            int n;
            try
            {
                n = peer.Read(buffer, (int)Math.Min(buffer.Length, cut - received));
            }
            catch (Exception e) when (ClosedMeanwhile(e))
            {
                return;
            }
            if (n == 0) return;
            lock (protocol)
            {
                protocol.Receive(buffer.AsSpan(0, n));
                received = protocol.ReceivedCount;
            }
            if (received == cut && TakeCut(cutsFromClient, cut))
            {
                // Unless the other direction's cut closed the link first.
                try { peer.Reset(); }
                catch (ObjectDisposedException) { }
                return;
            }
        }
    }

    /// <summary>The server's stream, from where it stands, until it is all written or reaches the next cut.</summary>
    private void WriteClient(Peer peer)
    {
        while (written < toClient.Length)
        {
            long end = Math.Min(NextCut(cutsToClient), toClient.Length);
            int count = (int)Math.Min(1024, end - written);
            byte[] encrypted;
            lock (protocol) encrypted = protocol.Send(toClient.AsSpan((int)written, count));
            written += count;
            try
            {
                peer.Write(encrypted);
            }
            catch (Exception e) when (ClosedMeanwhile(e))
            {
                // The link was cut from the other side; the client says at its reconnect what it missed.
                return;
            }
            if (written == end && TakeCut(cutsToClient, end))
            {
                peer.Close();
                return;
            }
        }
    }

    /// <summary>What a read or write throws once the other direction has closed the link (a closed TLS stream refuses reads).</summary>
    private static bool ClosedMeanwhile(Exception e) => e is IOException or ObjectDisposedException or InvalidOperationException;

    private long NextCut(Queue<long> cuts)
    {
        lock (cutsToClient) return cuts.Count > 0 ? cuts.Peek() : long.MaxValue;
    }

    private bool TakeCut(Queue<long> cuts, long position)
    {
        lock (cutsToClient)
        {
            if (cuts.Count == 0 || cuts.Peek() != position) return false;
            cuts.Dequeue();
            return true;
        }
    }
}
