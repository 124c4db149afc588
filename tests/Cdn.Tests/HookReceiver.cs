using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Cdn.Tests;

/// <summary>
/// A notify hook on 127.0.0.1: each request is answered with the status <see cref="Answer"/> gives for its number
/// (from 0), once <see cref="Gate"/> is open (at once, unless made held); the bodies of the requests answered 2xx are kept in order.
/// </summary>
public sealed class HookReceiver : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly Task serving;
    private int requests;

    public HookReceiver(bool held = false)
    {
        if (!held)
        {
            Gate.TrySetResult();
        }

        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Url = $"http://127.0.0.1:{port}/hook/";
        listener.Prefixes.Add(Url);
        listener.Start();
        serving = Task.Run(ServeAsync);
    }

    public string Url { get; }

    public Func<int, int> Answer { get; init; } = _ => 204;

    /// <summary>What each request waits for before it is answered.</summary>
    public TaskCompletionSource Gate { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public BlockingCollection<string> Accepted { get; } = [];

    public int Requests => Volatile.Read(ref requests);

    /// <summary>The next accepted body, waiting for it at most half a minute.</summary>
    public string Next() => Accepted.TryTake(out var body, TimeSpan.FromSeconds(30)) ? body : throw new TimeoutException("The hook received nothing.");

    public void Dispose()
    {
        Gate.TrySetResult();
        listener.Close();
        serving.Wait(TimeSpan.FromSeconds(10));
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

            _ = Task.Run(async () =>
            {
                var number = Interlocked.Increment(ref requests) - 1;
                using var reader = new StreamReader(context.Request.InputStream);
                var body = await reader.ReadToEndAsync();
                await Gate.Task;
                var status = Answer(number);
                if (status is >= 200 and < 300)
                {
                    Accepted.Add(body);
                }

                context.Response.StatusCode = status;
                try
                {
                    context.Response.Close();
                }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException)
                {
                }
            });
        }
    }
}
