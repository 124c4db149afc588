using System.Net;
using System.Net.Sockets;

namespace GameFrameWork;

/// <summary>
/// Readies the framework's HTTP stack while nothing waits for it (beside a launch screen's logo), so the
/// launch's first real request does not pay the stack's start-up. Two requests over the framework's own
/// client, neither leaving the machine: one to port 0 of loopback, which no server can hold, so it is
/// refused as an offline launch's would be; one to a listener of this process, answered by a closed connection.
/// </summary>
public static class HttpWarmUp
{
    public static async Task RunAsync()
    {
        await SendAsync(0).ConfigureAwait(false);

        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var closing = CloseFirstConnectionAsync(listener);
        await SendAsync(((IPEndPoint)listener.LocalEndpoint).Port).ConfigureAwait(false);
        await closing.ConfigureAwait(false);
    }

    private static async Task SendAsync(int port)
    {
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, $"http://127.0.0.1:{port}/");
            using var response = await FrameworkHttp.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException)
        {
            // Both end in a failure by design: its path is readied too.
        }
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
