using System.Net;
using System.Net.Sockets;

namespace TestSupport;

/// <summary>A real HTTP server on 127.0.0.1 that answers every GET with one fixed response.</summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly Func<HttpListenerContext, Task> respond;

    public LoopbackHttpServer(Func<HttpListenerContext, Task> respond)
    {
        this.respond = respond;
        Port = FreePort();
        listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        listener.Start();
        _ = Task.Run(ServeAsync);
    }

    public int Port { get; }

    public string Url(string path) => $"http://127.0.0.1:{Port}/{path.TrimStart('/')}";

    /// <summary>A loopback port with nothing listening on it, for refused connections.</summary>
    public static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    public void Dispose() => listener.Close();

    private async Task ServeAsync()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            try
            {
                await respond(context);
                context.Response.Close();
            }
            catch (HttpListenerException)
            {
                // The client went away; serve the next one.
                context.Response.Abort();
            }
            catch
            {
                context.Response.Close();
                throw;
            }
        }
    }
}
