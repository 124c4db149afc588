using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;

namespace Player.Tests;

/// <summary>
/// An HTTPS front on 127.0.0.1: it ends TLS with its certificate and relays the bytes to a plain HTTP server
/// on the loopback, so a server that speaks only HTTP is reached over HTTPS.
/// </summary>
public sealed class TlsRelay : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly X509Certificate2 certificate;
    private readonly int target;

    public TlsRelay(X509Certificate2 certificate, string targetUrl)
    {
        this.certificate = certificate;
        target = new Uri(targetUrl).Port;
        listener.Start();
        _ = Task.Run(AcceptAsync);
    }

    public string Url => $"https://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";

    public void Dispose() => listener.Stop();

    private async Task AcceptAsync()
    {
        while (true)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                return;
            }

            _ = Task.Run(() => RelayAsync(client));
        }
    }

    private async Task RelayAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                await using var tls = new SslStream(client.GetStream());
                await tls.AuthenticateAsServerAsync(certificate);
                using var server = new TcpClient();
                await server.ConnectAsync(IPAddress.Loopback, target);
                await using var plain = server.GetStream();
                await Task.WhenAny(tls.CopyToAsync(plain), plain.CopyToAsync(tls));
            }
            catch (Exception e) when (e is IOException or SocketException or System.Security.Authentication.AuthenticationException or ObjectDisposedException)
            {
                // A client that refused the certificate, or either side hanging up.
            }
        }
    }
}
