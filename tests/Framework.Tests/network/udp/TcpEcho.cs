using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Framework.Tests.Network.Udp;

/// <summary>A TCP echo server on 127.0.0.1, a thread for each connection, stopped at disposal.</summary>
internal sealed class TcpEcho : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Thread thread;

    public TcpEcho()
    {
        listener.Start();
        thread = new Thread(Serve) { IsBackground = true, Name = "tcp echo" };
        thread.Start();
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public void Dispose()
    {
        listener.Stop();
        thread.Join(5000);
    }

    private void Serve()
    {
        try
        {
            while (true)
            {
                var client = listener.AcceptTcpClient();
                new Thread(() => Echo(client)) { IsBackground = true, Name = "tcp echo connection" }.Start();
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // Stopped.
        }
    }

    private static void Echo(TcpClient client)
    {
        using (client)
        {
            client.NoDelay = true;
            var buffer = new byte[65536];
            try
            {
                using var stream = client.GetStream();
                int n;
                while ((n = stream.Read(buffer)) > 0) stream.Write(buffer, 0, n);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                // The client went away.
            }
        }
    }
}

/// <summary>TCP ports on 127.0.0.1 for the peers a test or a benchmark starts.</summary>
internal static class TcpPorts
{
    /// <summary>A port that nothing listens on right now.</summary>
    public static int Free()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>Connects once a process just started listens on <paramref name="port"/>; gives up after 10 s.</summary>
    public static TcpClient ConnectWhenListening(int port)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            var client = new TcpClient { NoDelay = true };
            try
            {
                client.Connect(IPAddress.Loopback, port);
                return client;
            }
            catch (SocketException) when (clock.Elapsed < TimeSpan.FromSeconds(10))
            {
                client.Dispose();
                Thread.Sleep(20);
            }
        }
    }
}
