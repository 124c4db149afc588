using System.Net;
using System.Net.Sockets;

namespace GameFrameWork;

/// <summary>
/// Readies the framework's HTTP stack while nothing waits for it (beside a launch screen's logo), so the
/// launch's first real request does not pay the stack's start-up: one request over the framework's own
/// client to a listener of this process on loopback, answered by a closed connection. Nothing leaves the machine.
/// </summary>
public static class HttpWarmUp
{
    public static async Task RunAsync()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var closing = CloseFirstConnectionAsync(listener);
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, $"http://127.0.0.1:{port}/");
            using var response = await FrameworkHttp.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException)
        {
            // The answer is a closed connection: the failure's path is readied too.
        }

        await closing.ConfigureAwait(false);
    }

    private static async Task CloseFirstConnectionAsync(TcpListener listener)
    {
        try
        {
            using var connection = await listener.AcceptSocketAsync().ConfigureAwait(false);
            connection.Shutdown(SocketShutdown.Both);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
    }
}
