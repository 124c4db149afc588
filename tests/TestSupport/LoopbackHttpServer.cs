using System.Net;
using System.Net.Sockets;

namespace TestSupport;

/// <summary>A real HTTP server on 127.0.0.1 that answers every GET with one fixed response.</summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly HttpListener listener;
    private readonly Func<HttpListenerContext, Task> respond;

    public LoopbackHttpServer(Func<HttpListenerContext, Task> respond)
    {
        this.respond = respond;
        (listener, Port) = Listen();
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

    /// <summary>
    /// Listens on a free port. The port is free when probed, but another process of a busy machine can take it
    /// before the listener binds, so a taken port is given up for another.
    /// </summary>
    private static (HttpListener Listener, int Port) Listen()
    {
        for (var attempt = 1; ; attempt++)
        {
            var port = FreePort();
            var listener = new HttpListener();
            listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                listener.Start();
                return (listener, port);
            }
            catch (HttpListenerException) when (attempt < 10)
            {
                listener.Close();
            }
        }
    }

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
