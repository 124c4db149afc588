/*
 * Exercises file downloads against a local server that can be told to misbehave: omit the length,
 * cut the connection, ignore ranges, return an error status or never answer. A test configures a
 * FaultyFileServer, wraps a download unit in a UnitRecorder and passes it to Run, which starts it
 * on the host's download service and waits for its end. The assertions then compare the recorded
 * reports, the requests the server saw and the files left on disk. The ServiceHost supplies the
 * service and the root folder that the paths are built under.
 */
using System.Diagnostics;
using Framework.Tests.Support;
using TestSupport;

namespace Framework.Tests.Download;

public sealed class DownloadManagerTests : IDisposable
{
    private static readonly byte[] Content = MakeContent(200_000);
    private readonly ServiceHost host = new();

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void DownloadsIntoMissingFoldersWithProgressOnTheMainThread(bool sendLength)
    {
        using var server = new FaultyFileServer(Content) { SendLength = sendLength };
        var savePath = Path.Combine(host.Root, "a", "b", "c", "config.csv");
        var recorder = Run(new UnitRecorder(server.Url(), savePath));

        Assert.Equal(1, recorder.Completions);
        Assert.Empty(recorder.Errors);
        Assert.False(recorder.Misdelivered);
        Assert.Equal(Content, File.ReadAllBytes(savePath));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(savePath)!, "*.partial"));
        // A server that sends no length leaves the total unknown, which progress reports as 0.
        var total = sendLength ? Content.Length : 0;
        Assert.All(recorder.Progress, p => Assert.Equal(total, p.Total));
        // Sorting must change nothing, so the received count may repeat but not go down.
        Assert.Equal(recorder.Progress.Select(p => p.Received).Order(), recorder.Progress.Select(p => p.Received));
        Assert.Equal(Content.Length, recorder.Progress[^1].Received);
    }

    /// <summary>
    /// Partial files carry a process id between the save path and the extension. The one with an
    /// ended process's id must be gone after the download, and the one with a running process's id
    /// must survive with its text unchanged.
    /// </summary>
    [Fact]
    public void AnotherProcesssPartialFileIsNeverTouchedAndOnesOfEndedProcessesAreCleared()
    {
        using var server = new FaultyFileServer(Content);
        var savePath = Path.Combine(host.Root, "config.csv");
        File.WriteAllText($"{savePath}.{ProcessIds.Ended()}.partial", "left by a killed run");

        // The running process's download is still going on.
        var running = $"{savePath}.{ProcessIds.Running}.partial";
        File.WriteAllText(running, "another run's download");

        var recorder = Run(new UnitRecorder(server.Url(), savePath));

        Assert.Equal(1, recorder.Completions);
        Assert.Equal(Content, File.ReadAllBytes(savePath));
        Assert.Equal([running], Directory.GetFiles(host.Root, "*.partial"));
        Assert.Equal("another run's download", File.ReadAllText(running));
    }

    [Theory]
    [InlineData(404, "HTTP 404 Not Found")]
    [InlineData(500, "HTTP 500 Internal Server Error")]
    public void AnErrorStatusFailsOnceWithoutRetry(int status, string message)
    {
        using var server = new FaultyFileServer(Content) { Status = status };
        var savePath = Path.Combine(host.Root, "dl", "file.zip");
        var recorder = Run(new UnitRecorder(server.Url(), savePath));

        Assert.Equal([message], recorder.Errors);
        Assert.Equal(0, recorder.Completions);
        // A status from the server is a final answer, so one request is all it gets even though
        // Run leaves automatic retry on.
        Assert.Single(server.Requests);
        Assert.Empty(host.FilesBelow(Path.Combine(host.Root, "dl")));
    }

    [Theory]
    [InlineData("", "is not an http or https address")]
    [InlineData("ftp://127.0.0.1/file.zip", "is not an http or https address")]
    [InlineData("http://127.0.0.1:9/file.zip", "no save path")]
    public void AnUnusableUnitFailsWithOneReport(string url, string message)
    {
        // Gives each row a single fault: the http address gets an empty save path, while the empty
        // and ftp addresses get a usable one.
        var savePath = url.StartsWith("http:", StringComparison.Ordinal) ? string.Empty : Path.Combine(host.Root, "file.zip");
        var recorder = Run(new UnitRecorder(url, savePath));

        Assert.Contains(message, Assert.Single(recorder.Errors));
        Assert.Equal(0, recorder.Completions);
    }

    [Fact]
    public void AConnectionDroppedAt60PercentResumesWithRangeAndFetchesNothingTwice()
    {
        // 200,000 * 6 / 10 = 120,000 bytes arrive before the cut. Only request 0 is cut, so the
        // second can finish.
        var cut = Content.Length * 6 / 10;
        using var server = new FaultyFileServer(Content) { CutAfter = i => i == 0 ? cut : null };
        var savePath = Path.Combine(host.Root, "file.zip");
        var recorder = Run(new UnitRecorder(server.Url(), savePath));

        Assert.Equal(1, recorder.Completions);
        Assert.Empty(recorder.Errors);
        Assert.Equal(Content, File.ReadAllBytes(savePath));
        // 120,000 bytes from the first request and 80,000 from the second; a higher sum would mean
        // that some part was sent twice.
        Assert.Equal(Content.Length, server.BodyBytesSent);
        var resume = server.Requests[1];
        Assert.Equal($"bytes={cut}-", resume["range"]);
        // The tag ties the resume to the same content: under If-Range a server whose file has
        // changed sends the whole new one instead of a range that would not fit.
        Assert.Equal(FaultyFileServer.ETag, resume["if-range"]);
        // Progress after a resume still counts from the start of the file, so it ends at the full
        // length and not at the 80,000 bytes of the second request.
        Assert.Equal((Content.Length, Content.Length), recorder.Progress[^1]);
    }

    [Fact]
    public void AServerThatIgnoresRangeGetsACleanRestart()
    {
        var cut = Content.Length * 6 / 10;
        using var server = new FaultyFileServer(Content) { HonourRange = false, CutAfter = i => i == 0 ? cut : null };
        var savePath = Path.Combine(host.Root, "file.zip");
        var recorder = Run(new UnitRecorder(server.Url(), savePath));

        Assert.Equal(1, recorder.Completions);
        // The second reply starts again at byte 0, so appending it to the 120,000 bytes already
        // held would give a wrong file; equal content shows they were discarded.
        Assert.Equal(Content, File.ReadAllBytes(savePath));
        Assert.Equal(2, server.Requests.Count);
        // 120,000 wasted bytes plus the full 200,000.
        Assert.Equal(cut + Content.Length, server.BodyBytesSent);
    }

    /// <summary>
    /// With each connection cut after 1,000 bytes, automatic retry makes three requests in all, the
    /// first and two more; without it there is one. Either way a single error is reported and no
    /// file stays behind.
    /// </summary>
    [Theory]
    [InlineData(true, 3)]
    [InlineData(false, 1)]
    public void AConnectionThatKeepsDroppingFailsAfterTheBoundedRetries(bool autoRetry, int requests)
    {
        using var server = new FaultyFileServer(Content) { CutAfter = _ => 1000 };
        var savePath = Path.Combine(host.Root, "dl", "file.zip");
        var recorder = Run(new UnitRecorder(server.Url(), savePath), autoRetry);

        Assert.NotEmpty(Assert.Single(recorder.Errors));
        Assert.Equal(0, recorder.Completions);
        Assert.Equal(requests, server.Requests.Count);
        Assert.Empty(host.FilesBelow(Path.Combine(host.Root, "dl")));
    }

    // With the retries' real one-second wait: a server that cannot be reached is not waited for or asked again.
    [Fact]
    public void AServerThatRefusesTheConnectionFailsAtOnceWithoutRetry()
    {
        host.Downloads.RetryDelay = TimeSpan.FromSeconds(1);
        using var log = new LogCapture();
        var savePath = Path.Combine(host.Root, "dl", "config.csv");
        // The port comes from FreePort with no server started on it, so the connection is refused
        // rather than left hanging.
        var recorder = Run(new UnitRecorder($"http://127.0.0.1:{LoopbackHttpServer.FreePort()}/config.csv", savePath));

        Assert.Contains("refused", Assert.Single(recorder.Errors), StringComparison.OrdinalIgnoreCase);
        Assert.Equal(0, recorder.Completions);
        // A retry would log a warning containing this word, so its absence shows that the
        // one-second wait was not entered.
        Assert.DoesNotContain(log.Messages(Engine.LogType.Warning), m => m.Contains("retry", StringComparison.Ordinal));
        Assert.Empty(host.FilesBelow(Path.Combine(host.Root, "dl")));
    }

    /// <summary>
    /// The limit of 65,536 bytes is well below the 200,000 of content. It must hold both when the
    /// length is announced and when only the arriving bytes can reveal the size.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ADownloadPastTheSizeBoundFails(bool sendLength)
    {
        host.Downloads.MaxDownloadBytes = 64 * 1024;
        using var server = new FaultyFileServer(Content) { SendLength = sendLength };
        var savePath = Path.Combine(host.Root, "dl", "file.zip");
        var recorder = Run(new UnitRecorder(server.Url(), savePath));

        Assert.Equal(["The download passes the limit of 65536 bytes."], recorder.Errors);
        Assert.Single(server.Requests);
        Assert.Empty(host.FilesBelow(Path.Combine(host.Root, "dl")));
    }

    [Fact]
    public void AServerThatNeverAnswersCountsAsDroppedAfterTheStallTimeout()
    {
        // 100 ms keeps the test short and appears in the message as 0.1 s.
        host.Downloads.StallTimeout = TimeSpan.FromMilliseconds(100);
        using var server = new FaultyFileServer(Content) { NeverAnswer = true };
        var recorder = Run(new UnitRecorder(server.Url(), Path.Combine(host.Root, "file.zip")), autoRetry: false);

        Assert.Equal(["No data arrived for 0.1 s."], recorder.Errors);
    }

    [Fact]
    public void RemovedAndCancelledUnitsStopSilentlyAndASuccessorTakesTheirFile()
    {
        using var hanging = new FaultyFileServer(Content) { NeverAnswer = true };
        using var good = new FaultyFileServer(Content);
        var savePath = Path.Combine(host.Root, "dl", "file.zip");
        var removed = new UnitRecorder(hanging.Url(), savePath);
        var cancelled = new UnitRecorder(hanging.Url(), Path.Combine(host.Root, "other.zip"), name: "Other");
        var untouched = new UnitRecorder(good.Url(), Path.Combine(host.Root, "kept.zip"), name: "Kept");
        foreach (var recorder in new[] { removed, cancelled, untouched })
        {
            host.Downloads.DownloadCoroutineHandlerFileDirect(recorder.Unit, true);
        }

        // Both hanging requests must have reached the server first, so that the removal and the
        // cancel hit downloads already under way.
        Assert.True(hanging.WaitForRequests(2));
        // Removal goes by name: the units named Other and Kept are not covered, so one is
        // cancelled by itself and the other must still complete.
        host.Downloads.RemoveAllList("GameMain");
        cancelled.Unit.Cancel();
        // Takes the removed unit's save path at once, before any step has let that unit wind down;
        // the old download must not disturb the new one's file.
        var successor = new UnitRecorder(good.Url(), savePath);
        host.Downloads.DownloadCoroutineHandlerFileDirect(successor.Unit, true);
        TestHost.StepUntil(() => removed.Unit.IsDone && cancelled.Unit.IsDone && untouched.Unit.IsDone && successor.Unit.IsDone);
        // A few more steps give a late report from a stopped unit the chance to show up before the
        // counts are checked.
        TestHost.Step(3);

        Assert.Equal(0, removed.FinalReports + cancelled.FinalReports);
        Assert.Empty(removed.Progress);
        Assert.Equal(1, untouched.Completions);
        Assert.Equal(1, successor.Completions);
        Assert.Equal(Content, File.ReadAllBytes(savePath));
        // Only the successor's finished file is there, with no partial file of the removed unit
        // beside it.
        Assert.Equal(["file.zip"], host.FilesBelow(Path.Combine(host.Root, "dl")));
    }

    internal static byte[] MakeContent(int length)
    {
        var bytes = new byte[length];
        // The fixed seed gives the same bytes on each call, and random bytes hardly compress,
        // which keeps archives built from them near full size.
        new Random(7).NextBytes(bytes);
        return bytes;
    }

    /// <summary>Starts the unit and waits for its end.</summary>
    private UnitRecorder Run(UnitRecorder recorder, bool autoRetry = true)
    {
        host.Downloads.DownloadCoroutineHandlerFileDirect(recorder.Unit, autoRetry);
        return recorder.AwaitEnd();
    }
}
