/*
 * Exercises LocalDownloader against a loopback HTTP server, covering success, refusal, oversized
 * bodies, throwing callbacks and stalls. CreateDownload returns at once and calls back on a worker
 * thread, so Succeed and Fail store the outcome and set an event that Wait blocks on; results are
 * read after Wait. Tests about time put a StepClock into the static LocalDownloader.Clock and move
 * it by hand, after waiting until the downloader has armed its timer. Dispose puts the system
 * clock back.
 */
using System.Text;
using Engine;
using QUORVEX.HotUpdate;
using TestSupport;

namespace Shell.Tests.hotupdate;

public sealed class LocalDownloaderTests : IDisposable
{
    private readonly TestHost host = new();
    /// <summary>
    /// Set as the last step of either callback, so the fields written before it are visible to the
    /// test thread once the wait returns.
    /// </summary>
    private readonly ManualResetEventSlim ended = new();
    private byte[]? received;
    private string? failure;
    private int callbacks;

    public void Dispose()
    {
        // The clock is static: a StepClock left here would freeze the time limits of later
        // downloads in the process.
        LocalDownloader.Clock = TimeProvider.System;
        ended.Dispose();
        host.Dispose();
    }

    [Fact]
    public void ABodyReachesTheSuccessCallbackOnTheWorkerThread()
    {
        using var server = new LoopbackHttpServer(c => c.Response.OutputStream.WriteAsync(Encoding.UTF8.GetBytes(new string('x', 5000))).AsTask());
        var worker = 0;
        LocalDownloader.CreateDownload(server.Url("/table.csv"), bytes =>
        {
            // The thread id is stored before Succeed sets the event, otherwise the test could
            // compare a worker id that is still 0.
            worker = Environment.CurrentManagedThreadId;
            Succeed(bytes);
        }, Fail);
        Wait();

        Assert.Equal(5000, received!.Length);
        Assert.Null(failure);
        Assert.NotEqual(Environment.CurrentManagedThreadId, worker);
    }

    [Theory]
    [InlineData("refused")]
    [InlineData("404")]
    public void AFailedFetchIsLoggedOnceAndReportedToTheFailureCallback(string fault)
    {
        using var log = new LogCapture();
        using var server = new LoopbackHttpServer(c =>
        {
            c.Response.StatusCode = 404;
            return Task.CompletedTask;
        });
        // In the refused case the URL points at a free port with no listener, and the running
        // server is left unused.
        var url = fault == "refused" ? $"http://127.0.0.1:{LoopbackHttpServer.FreePort()}/t.csv" : server.Url("/t.csv");
        LocalDownloader.CreateDownload(url, Succeed, Fail);
        Wait();

        Assert.Null(received);
        Assert.NotNull(failure);
        Assert.Equal(1, callbacks);
        var line = Assert.Single(log.Messages(LogType.Info), m => m.StartsWith("下载", StringComparison.Ordinal));
        // The logged reason must be the same text that the failure callback received.
        Assert.Equal("下载" + url + "失败:" + failure, line);
        Assert.Contains(log.Messages(LogType.Info), m => m == "CreateDownload : " + url);
    }

    [Fact]
    public void ABodyWithoutEndStopsAtTheBoundWithOneWarningAndReachesTheFailureCallback()
    {
        using var log = new LogCapture();
        using var server = new LoopbackHttpServer(async c =>
        {
            // Chunked sending declares no length, so the downloader cannot reject the body from
            // its headers and has to count bytes as they arrive.
            c.Response.SendChunked = true;
            var chunk = new byte[64 * 1024];
            try
            {
                while (true)
                {
                    await c.Response.OutputStream.WriteAsync(chunk);
                }
            }
            catch (Exception e) when (e is System.Net.HttpListenerException or IOException or ObjectDisposedException)
            {
                // The downloader hung up.
            }
        });
        // 1 << 20 is 1048576 bytes, which sixteen chunks of 64 KiB fill exactly; the body passes
        // the limit with the seventeenth.
        LocalDownloader.CreateDownload(server.Url("/t.csv"), Succeed, Fail, maxBytes: 1 << 20);
        Wait();

        Assert.Null(received);
        Assert.Equal("The download passes the limit of 1048576 bytes.", failure);
        Assert.Single(log.Messages(LogType.Warning), m => m.Contains("passes the limit of 1048576 bytes", StringComparison.Ordinal));
    }

    [Fact]
    public void ASuccessCallbackThatThrowsLeadsToTheFailureCallbackWithItsMessage()
    {
        using var server = new LoopbackHttpServer(c => c.Response.OutputStream.WriteAsync("ok"u8.ToArray()).AsTask());
        // The body arrives intact, so the failure comes from the callback itself: its exception
        // message is handed on to Fail.
        LocalDownloader.CreateDownload(server.Url("/t.csv"), _ => throw new InvalidDataException("table unreadable"), Fail);
        Wait();

        Assert.Equal("table unreadable", failure);
    }

    [Fact]
    public void ABodySentSlowlyIsTakenAsLongAsItKeepsComing()
    {
        var clock = new StepClock();
        LocalDownloader.Clock = clock;
        // Starts with no permits, so the server sends one byte per Release and the test sets the
        // pace.
        using var pieces = new SemaphoreSlim(0);
        using var server = new LoopbackHttpServer(async c =>
        {
            // The declared length ends the body after the fourth byte, with no need to close the
            // connection.
            c.Response.ContentLength64 = 4;
            for (var i = 0; i < 4; i++)
            {
                await pieces.WaitAsync();
                await c.Response.OutputStream.WriteAsync(new[] { (byte)('a' + i) });
            }
        });
        LocalDownloader.CreateDownload(server.Url("/t.csv"), Succeed, Fail);

        // The headers go out with the first piece; every piece after comes 4 s later, 16 s in all. The clock
        // moves only once the piece before was read: armed once for the headers, then before each read.
        for (var i = 0; i < 4; i++)
        {
            // For i = 1 three armings are awaited: headers, first read, second read. The third
            // proves that the first byte was consumed, so advancing the clock now cannot expire an
            // earlier wait.
            Assert.True(clock.WaitForArmings(i == 0 ? 1 : i + 2), "the downloader never waited for its next piece");
            // Each step stays under the 5 s bound, though the 16 s total is far beyond it; this
            // passes because the bound restarts with each read.
            clock.Advance(TimeSpan.FromSeconds(4));
            pieces.Release();
        }

        Wait();
        Assert.Null(failure);
        Assert.Equal("abcd"u8.ToArray(), received);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void NoHeadersOrABodyThatStallsFailsAtItsBound(bool stallInBody)
    {
        var clock = new StepClock();
        LocalDownloader.Clock = clock;
        using var never = new CancellationTokenSource();
        using var server = new LoopbackHttpServer(async c =>
        {
            if (stallInBody)
            {
                // Ten bytes are promised and four sent, so the downloader keeps waiting for the
                // rest.
                c.Response.ContentLength64 = 10;
                await c.Response.OutputStream.WriteAsync("half"u8.ToArray());
            }

            // Keeps the response open until the test cancels. The empty continuation absorbs the
            // cancellation, so the handler ends normally.
            await Task.Delay(Timeout.Infinite, never.Token).ContinueWith(_ => { }, TaskScheduler.Default);
        });
        LocalDownloader.CreateDownload(server.Url("/t.csv"), Succeed, Fail);

        // Armed once for the headers, then for each read of the body: the stall comes at the second read.
        Assert.True(clock.WaitForArmings(stallInBody ? 3 : 1));
        // 4.9 s must leave the download running; the further 0.1 s reaches the bound of 5000 ms
        // exactly.
        clock.Advance(TimeSpan.FromSeconds(4.9));
        Assert.False(ended.IsSet);
        clock.Advance(TimeSpan.FromSeconds(0.1));
        Wait();
        // Releases the handler before the server is disposed at the end of the test.
        never.Cancel();

        Assert.Null(received);
        Assert.Contains("5000 ms", failure, StringComparison.Ordinal);
    }

    private void Succeed(byte[] bytes)
    {
        received = bytes;
        Interlocked.Increment(ref callbacks);
        ended.Set();
    }

    private void Fail(string message)
    {
        failure = message;
        Interlocked.Increment(ref callbacks);
        ended.Set();
    }

    /// <summary>
    /// The limit is real time, independent of StepClock, and turns a lost callback into a failed
    /// test instead of a hang.
    /// </summary>
    private void Wait() => Assert.True(ended.Wait(TimeSpan.FromSeconds(30)), "the local downloader never called back");
}
