using System.Collections.Concurrent;
using System.Net;

namespace TestSupport;

/// <summary>
/// A notify hook on 127.0.0.1: each request is answered with the status the answer gives for its number (from 0),
/// once <see cref="Gate"/> is open (at once, unless made held); the bodies of the requests answered 2xx are kept in order.
/// </summary>
public sealed class HookReceiver : IDisposable
{
    private readonly LoopbackHttpServer server;
    private readonly Func<int, int> answer;
    private int requests;

    public HookReceiver(bool held = false, Func<int, int>? answer = null)
    {
        if (!held)
        {
            Gate.TrySetResult();
        }

        this.answer = answer ?? (_ => (int)HttpStatusCode.NoContent);
        server = new LoopbackHttpServer(RespondAsync);
    }

    public string Url => server.Url("hook/");

    /// <summary>What each request waits for before it is answered.</summary>
    public TaskCompletionSource Gate { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public BlockingCollection<string> Accepted { get; } = [];

    /// <summary>Every request's body as it arrives, before the gate.</summary>
    public BlockingCollection<string> Arrived { get; } = [];

    public int Requests => Volatile.Read(ref requests);

    /// <summary>The next accepted body, waiting for it at most a minute.</summary>
    public string Next() => Take(Accepted);

    /// <summary>The next body to arrive, answered or not, waiting for it at most a minute.</summary>
    public string NextArrived() => Take(Arrived);

    public void Dispose()
    {
        Gate.TrySetResult();
        server.Dispose();
    }

    private static string Take(BlockingCollection<string> bodies) =>
        bodies.TryTake(out var body, TimeSpan.FromMinutes(1)) ? body : throw new TimeoutException("The hook received nothing.");

    private async Task RespondAsync(HttpListenerContext context)
    {
        var number = Interlocked.Increment(ref requests) - 1;
        using var reader = new StreamReader(context.Request.InputStream);
        var body = await reader.ReadToEndAsync();
        Arrived.Add(body);
        await Gate.Task;
        var status = answer(number);
        if (status is >= 200 and < 300)
        {
            Accepted.Add(body);
        }

        context.Response.StatusCode = status;
    }
}
