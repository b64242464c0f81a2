using System.Net;
using System.Net.Sockets;

namespace Framework.Tests.Network.Udp;

/// <summary>A TCP echo server on 127.0.0.1, one connection at a time, stopped at disposal.</summary>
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
        var buffer = new byte[65536];
        while (true)
        {
            try
            {
                using var client = listener.AcceptTcpClient();
                client.NoDelay = true;
                using var stream = client.GetStream();
                int n;
                while ((n = stream.Read(buffer)) > 0) stream.Write(buffer, 0, n);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                // The client went away: serve the next one.
            }
            catch (SocketException)
            {
                return;
            }
        }
    }
}
