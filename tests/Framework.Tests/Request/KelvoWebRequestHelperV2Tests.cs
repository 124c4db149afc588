/*
 * Runs the web request helper against loopback HTTP servers and checks what its record holds once
 * the callback has run. Server builds a server that stores what it receives in the shared queue
 * and picks its answer by attempt; Send issues one request and steps frames until the callback
 * came, so a test can assert straight after it. Limits, delays and log captures have to be set up
 * before Send, because the whole exchange happens inside it. ServiceHost sets the retry delay to
 * zero, so retries normally cost no waiting.
 */
using System.Collections.Concurrent;
using System.Text;
using Framework.Tests.Support;
using GameFrameWork;
using TestSupport;

namespace Framework.Tests.Request;

public sealed class KelvoWebRequestHelperV2Tests : IDisposable
{
    private readonly ServiceHost host = new();
    /// <summary>
    /// Filled by the server's async handler, which may run on another thread while the test thread
    /// steps frames, hence a concurrent queue.
    /// </summary>
    private readonly ConcurrentQueue<(string Method, string? ContentType, string Body)> received = new();

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(HttpMethodType.GET, "GET", null)]
    [InlineData(HttpMethodType.PUT, "PUT", "{\"a\": 1}")]
    [InlineData(HttpMethodType.POST, "POST", "{\n  \"Primarykey\": \"player\"\n}")]
    [InlineData(HttpMethodType.DELETE, "DELETE", null)]
    public void TheRequestCarriesItsMethodAndJsonBodyAndTheAnswerIsFilledIn(HttpMethodType method, string verb, string? json)
    {
        using var server = Server(_ => (200, "{\"Config\":\"key,SHA\"}"));
        var (info, calls) = Send(server.Url("/usertest/playerhelper"), method, json, retries: 3);

        Assert.Equal(1, calls.Count);
        Assert.Equal(200, info.StatusCode);
        Assert.Equal("{\"Config\":\"key,SHA\"}", info.Response);
        var request = Assert.Single(received);
        Assert.Equal(verb, request.Method);
        // A request without JSON is read by the server as an empty body, while its content type
        // stays null rather than empty.
        Assert.Equal(json ?? string.Empty, request.Body);
        Assert.Equal(json is null ? null : "application/json; charset=utf-8", request.ContentType);
    }

    [Fact]
    public void ServerErrorsAreTriedAgainUntilAnAnswerComes()
    {
        // Attempts 0 and 1 get 503 and attempt 2 gets 200, so the last of the three allowed
        // attempts succeeds. The two "busy" answers must leave no trace in the record.
        using var server = Server(attempt => attempt < 2 ? (503, "busy") : (200, "done"));
        var (info, calls) = Send(server.Url("/x"), HttpMethodType.POST, "{}", retries: 3);

        Assert.Equal(1, calls.Count);
        Assert.Equal((200, "done"), (info.StatusCode, info.Response));
        Assert.Equal(3, received.Count);
    }

    /// <summary>
    /// RetryCount counts the first attempt too: with 3, status 500 makes three requests, not four.
    /// A 404 is final after one.
    /// </summary>
    [Theory]
    [InlineData(404, "", 1)]
    [InlineData(500, "boom", 3)]
    public void TheLastAnswerIsReportedOnceAndOnlyServerErrorsAreRetried(int status, string body, int attempts)
    {
        using var server = Server(_ => (status, body));
        var (info, calls) = Send(server.Url("/x"), HttpMethodType.POST, "{}", retries: 3);

        Assert.Equal(1, calls.Count);
        Assert.Equal((status, body), (info.StatusCode, info.Response));
        Assert.Equal(attempts, received.Count);
    }

    [Fact]
    public void NoAnswerLeavesStatusZeroAfterEveryAttempt()
    {
        // Bounds the wait on the silent server: two hung attempts take about 200 ms together.
        host.Requests.AttemptTimeout = TimeSpan.FromMilliseconds(100);
        using var silent = new FaultyFileServer([]) { NeverAnswer = true };
        var (hung, hungCalls) = Send(silent.Url(), HttpMethodType.POST, "{}", retries: 2);
        var (refused, refusedCalls) = Send($"http://127.0.0.1:{LoopbackHttpServer.FreePort()}/x", HttpMethodType.GET, null, retries: 2);

        Assert.Equal((1, 1), (hungCalls.Count, refusedCalls.Count));
        Assert.Equal((0, string.Empty), (hung.StatusCode, hung.Response));
        Assert.Equal((0, string.Empty), (refused.StatusCode, refused.Response));
        // Only the silent server can count its attempts; a refused connection never reaches a
        // handler.
        Assert.Equal(2, silent.Requests.Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnAnswerPastItsBoundIsDroppedUnreadWithOneWarningAndNoRetry(bool toldLength)
    {
        using var log = new LogCapture();
        var attempts = 0;
        long sent = 0;
        using var server = new LoopbackHttpServer(async context =>
        {
            Interlocked.Increment(ref attempts);
            var chunk = new byte[64 * 1024];
            // With a declared length of 1L << 40 bytes the client can refuse from the headers
            // alone. A chunked answer declares no length, so its size shows only as the bytes
            // arrive.
            if (toldLength)
            {
                context.Response.ContentLength64 = 1L << 40;
            }
            else
            {
                context.Response.SendChunked = true;
            }

            try
            {
                // Has no end of its own: the handler leaves only when a write fails after the
                // client closes the connection.
                while (true)
                {
                    await context.Response.OutputStream.WriteAsync(chunk);
                    Interlocked.Add(ref sent, chunk.Length);
                }
            }
            catch (Exception e) when (e is System.Net.HttpListenerException or IOException or ObjectDisposedException)
            {
                // The client hung up.
            }
        });
        // 1 << 20 is 1048576, the number the warning below must name.
        host.Requests.MaxResponseBytes = 1 << 20;
        var (info, _) = Send(server.Url("/x"), HttpMethodType.POST, "{}", retries: 3);

        Assert.Equal((0, string.Empty), (info.StatusCode, info.Response));
        // Three attempts were allowed, but an oversized answer is final, unlike a 5xx status.
        Assert.Equal(1, attempts);
        Assert.Single(log.Messages(Engine.LogType.Warning), m => m.Contains("passes the limit of 1048576 bytes", StringComparison.Ordinal));
        // Counts what the server managed to write, including bytes held in buffers along the way,
        // so the ceiling is 64 MiB rather than the 1 MiB limit itself.
        Assert.InRange(Interlocked.Read(ref sent), 0, 64L << 20);
    }

    [Fact]
    public void AServerThatRefusesTheConnectionIsNotAskedAgain()
    {
        // Replaces the zero delay that ServiceHost set.
        host.Requests.RetryDelay = TimeSpan.FromSeconds(1);
        using var log = new LogCapture();
        var (refused, calls) = Send($"http://127.0.0.1:{LoopbackHttpServer.FreePort()}/usertest/playerhelper", HttpMethodType.POST, "{}", retries: 3);

        Assert.Equal(1, calls.Count);
        Assert.Equal((0, string.Empty), (refused.StatusCode, refused.Response));
        // Just one warning may exist, and its "attempt 1 of 3" shows that it belongs to the first
        // failure.
        Assert.StartsWith("KelvoWebRequestHelperV2: POST http://127.0.0.1:", Assert.Single(log.Messages(Engine.LogType.Warning)));
        Assert.Contains("attempt 1 of 3 failed", log.Messages(Engine.LogType.Warning).Single());
    }

    private LoopbackHttpServer Server(Func<int, (int Status, string Body)> answer)
    {
        // Captured by the handler, so the count runs per server. Increment returns the new value,
        // and taking 1 off makes the first request attempt 0.
        var attempts = 0;
        return new LoopbackHttpServer(async context =>
        {
            using var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8);
            // Queued before the answer is written, so a client that has its answer can rely on the
            // request being in the queue.
            received.Enqueue((context.Request.HttpMethod, context.Request.ContentType, await reader.ReadToEndAsync()));
            var (status, body) = answer(Interlocked.Increment(ref attempts) - 1);
            context.Response.StatusCode = status;
            await context.Response.OutputStream.WriteAsync(Encoding.UTF8.GetBytes(body));
        });
    }

    /// <summary>Sends and steps until the callback ran, plus a few frames for a stray second one.</summary>
    private (KelvoWebRequestInfo Info, Calls Calls) Send(string url, HttpMethodType method, string? json, int retries)
    {
        var calls = new Calls();
        var mainThread = Environment.CurrentManagedThreadId;
        var info = new KelvoWebRequestInfo { Url = url, Method = method, JsonContent = json, RetryCount = retries };
        // Assigned after the record exists, so that the callback can compare what it is handed
        // with that same record.
        info.RespCallBack = answered =>
        {
            // The |= keeps an earlier misdelivery even if a later call is correct. The result is
            // asserted in Send, not thrown inside the callback.
            calls.Misdelivered |= Environment.CurrentManagedThreadId != mainThread || answered != info;
            calls.Count++;
        };
        host.Requests.Request(info);
        TestHost.StepUntil(() => calls.Count > 0);
        TestHost.Step(3);
        Assert.False(calls.Misdelivered);
        return (info, calls);
    }

    /// <summary>
    /// A class, so that the callback and the test share one instance and the test sees each count.
    /// </summary>
    private sealed class Calls
    {
        public int Count { get; set; }

        /// <summary>Set when the callback ran off the main thread or was handed another record.</summary>
        public bool Misdelivered { get; set; }
    }
}
