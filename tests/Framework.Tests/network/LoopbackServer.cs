using System.Diagnostics;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Engine;

namespace Framework.Tests.Network;

/// <summary>
/// A game server's end of TCP on 127.0.0.1 (port 0, so the system picks a free one), optionally over TLS
/// with its own certificate. Every wait is bounded, so a broken client fails a test instead of hanging it.
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(5);

    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly X509Certificate2? certificate;

    public LoopbackServer(X509Certificate2? certificate = null)
    {
        this.certificate = certificate;
        listener.Start();
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>Whether a client has connected that was not accepted yet.</summary>
    public bool Pending => listener.Pending();

    /// <summary>The next client; with a certificate, after the server's side of the TLS handshake.</summary>
    public Peer Accept() => Accept(certificate != null);

    /// <summary>The next client without the TLS handshake, as a server that fails before it.</summary>
    public Peer AcceptPlain() => Accept(false);

    private Peer Accept(bool tlsHandshake)
    {
        Assert.True(listener.Server.Poll((int)Patience.TotalMicroseconds, SelectMode.SelectRead), "no client connected");
        var socket = listener.AcceptSocket();
        socket.ReceiveTimeout = socket.SendTimeout = (int)Patience.TotalMilliseconds;
        Stream stream = new NetworkStream(socket, ownsSocket: true);
        if (tlsHandshake)
        {
            var tls = new SslStream(stream);
            tls.AuthenticateAsServer(certificate!);
            stream = tls;
        }
        return new Peer(socket, stream);
    }

    public void Dispose() => listener.Stop();

    /// <summary>A self-signed server certificate for "localhost", with its private key.</summary>
    public static X509Certificate2 CreateCertificate()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName("localhost");
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        using var created = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        return X509CertificateLoader.LoadPkcs12(created.Export(X509ContentType.Pfx), null);
    }

    /// <summary>The certificate as a client knows it: without the private key.</summary>
    public static X509Certificate2 PublicPart(X509Certificate2 certificate) =>
        X509CertificateLoader.LoadCertificate(certificate.RawData);
}

internal sealed class Peer(Socket socket, Stream stream) : IDisposable
{
    public byte[] ReadExactly(int count)
    {
        var bytes = new byte[count];
        stream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>One handshake message of the stable connection: a big-endian uint16 count and the text.</summary>
    public byte[] ReadHandshake()
    {
        var length = ReadExactly(2);
        return [.. length, .. ReadExactly(length[0] << 8 | length[1])];
    }

    /// <summary>Up to <paramref name="count"/> bytes as they come; 0 at the end of the stream.</summary>
    public int Read(byte[] buffer, int count) => stream.Read(buffer, 0, count);

    public void Write(params byte[] bytes) => stream.Write(bytes);

    /// <summary>Reads until the client ends the stream; the count of bytes that came first.</summary>
    public int ReadToEnd()
    {
        var buffer = new byte[4096];
        int total = 0;
        for (int n; (n = stream.Read(buffer)) > 0;) total += n;
        return total;
    }

    /// <summary>Whether the client ends the stream, in order or with a reset, within the read time-out.</summary>
    public bool ReadsToTheEnd()
    {
        try
        {
            ReadToEnd();
            return true;
        }
        catch (IOException e) when (MainLoop.SocketErrorOf(e) == SocketError.ConnectionReset)
        {
            return true;
        }
    }

    /// <summary>
    /// Ends the TLS session (its close alert) and then sends <paramref name="trailing"/> as plain bytes on
    /// the connection, which stays open.
    /// </summary>
    public void EndTlsThenSend(byte[] trailing)
    {
        ((System.Net.Security.SslStream)stream).ShutdownAsync().Wait();
        socket.Send(trailing);
    }

    /// <summary>Ends the server's side of the stream; the client's side stays open.</summary>
    public void ShutdownSend() => socket.Shutdown(SocketShutdown.Send);

    /// <summary>Closes in order: the client reads the end of the stream.</summary>
    public void Close() => stream.Dispose();

    /// <summary>Closes with a reset instead of the orderly end.</summary>
    public void Reset()
    {
        socket.LingerState = new LingerOption(true, 0);
        socket.Close();
    }

    public void Dispose() => stream.Dispose();
}

/// <summary>The main thread's side of a networking test: pumps the posted work by hand until a condition holds.</summary>
internal static class MainLoop
{
    /// <param name="tick">The game loop's per-frame work before the posted work (a transport's tick), if any.</param>
    public static void PumpUntil(Func<bool> condition, string what, Action? tick = null, TimeSpan? patience = null)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            tick?.Invoke();
            MainThread.Pump();
            if (clock.Elapsed > (patience ?? LoopbackServer.Patience)) Assert.Fail("timed out waiting for " + what);
            Thread.Sleep(1);
        }
    }

    /// <summary>The socket error behind <paramref name="e"/>, whether raised itself or wrapped by a stream.</summary>
    public static SocketError? SocketErrorOf(Exception? e) => e switch
    {
        SocketException s => s.SocketErrorCode,
        { InnerException: SocketException s } => s.SocketErrorCode,
        _ => null,
    };
}
