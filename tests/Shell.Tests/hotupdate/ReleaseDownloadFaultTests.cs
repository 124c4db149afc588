/*
 * Runs whole launches against a release server that stalls, breaks off, answers with errors or
 * sends harmful archives. The constructor prepares a version 3 release, its fingerprint and its
 * archive; each test wraps some archive in a FaultyFileServer and passes it to Serve, which
 * publishes a table pointing there. The scene is then stepped until the game starts. The outcome
 * is read from the analytics events, the stored file and the logged content version: 2 for the
 * packaged image, 3 for the release.
 */
using Engine;
using QUORVEX.HotUpdate;
using TestSupport;

namespace Shell.Tests.HotUpdate;

/// <summary>Release downloads that go wrong on the wire or in the archive: the launch always goes on.</summary>
public sealed class ReleaseDownloadFaultTests : IDisposable
{
    private readonly LaunchFixture launch = new();
    private readonly byte[] release;
    private readonly byte[] archiveBytes;
    private readonly string releaseSha;

    public ReleaseDownloadFaultTests()
    {
        release = Releases.Scrambled(launch.GameImage, 3);
        // The fingerprint covers the scrambled release inside the archive, not the archive itself.
        releaseSha = HotUpdateManager.GetSHA(release);
        archiveBytes = Releases.Archive(release);
    }

    public void Dispose() => launch.Dispose();

    /// <summary>
    /// The folder name carries the process id. Relaunch stays in the same process, so a leftover
    /// folder would bear the very name the next launch uses.
    /// </summary>
    private string UnzipFolder => Path.Combine(launch.Storage, "downloadDll", "GameMain", $"unzip.{Environment.ProcessId}");

    [Fact]
    public void AServerThatNeverAnswersTimesOutAfterSixtySecondsOfFrameTimeAndALateCompletionIsIgnored()
    {
        // Asynchronous continuations keep SetResult from running the server's remaining work
        // inline on the test thread.
        var held = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var archive = new FaultyFileServer(archiveBytes) { Hold = held.Task };
        using var cdn = Serve(archive);
        launch.BuildScene();
        TestHost.StepUntil(() => launch.Sent().Any(e => e.Event == "gga_download_hu_config_success"));
        // The archive request is held open, so waiting for background work here would block;
        // frames are stepped without it.
        TestHost.StepUntil(() => launch.Sent().Any(e => e.Event == "gga_dll"), maxFrames: 10, waitForBackground: false);

        // Sixty seconds over 240 frames is a quarter second each: 239 frames fall one short, and
        // the next expires the watchdog.
        TestHost.Step(239);
        Assert.DoesNotContain(launch.Sent(), e => e.Event == "gga_dll_time_out");
        TestHost.Step();
        Assert.Single(launch.Sent(), e => e.Event == "gga_dll_time_out");
        TestHost.StepUntil(() => launch.GameStarted, maxFrames: 20, waitForBackground: false);

        // The download's completion reaches the main thread after the time-out.
        held.SetResult();
        TestHost.StepUntil(() => !MainThread.HasPendingWork);
        TestHost.Step();
        // The late download was still unpacked, which proves that it did complete; the checks
        // below show that its result was not used.
        Assert.True(File.Exists(Path.Combine(UnzipFolder, "GameMain_2.dll.bytes")));

        // Neither a success nor a failure event may follow the time-out.
        Assert.Equal(["gga_dll", "gga_dll_time_out"], launch.Sent().Select(e => e.Event).Where(e => e.StartsWith("gga_dll", StringComparison.Ordinal)));
        Assert.Single(archive.Requests);
        Assert.False(File.Exists(launch.StoredFile));
        Assert.Single(launch.Log.Messages(LogType.Info), m => m.StartsWith("GameMain started", StringComparison.Ordinal));
        Assert.Contains("GameMain started, content version 2", launch.Log.Messages(LogType.Info));

        // What the abandoned download left is gone before the next launch could take it for its own.
        launch.Relaunch();
        launch.BuildScene();
        launch.RunUntilGameStarted();
        // The second launch has to clear the folder, as the abandoned download left its file
        // there.
        Assert.False(Directory.Exists(UnzipFolder));
    }

    public static TheoryData<string> BrokenTransfers => ["cut mid-body", "truncated archive", "404", "500"];

    [Theory]
    [MemberData(nameof(BrokenTransfers))]
    public void ABrokenTransferIsReportedWithTheServicesMessageAtMostThreeTimesAndTheImageInHandStarts(string fault)
    {
        // The cut applies to each request and ranges are not honoured, so resuming cannot finish
        // the body. The truncated archive arrives in full as a transfer but lacks the directory at
        // the end of a zip, so it fails on unpacking.
        using var archive = fault switch
        {
            "cut mid-body" => new FaultyFileServer(archiveBytes) { HonourRange = false, CutAfter = _ => archiveBytes.Length / 2 },
            "truncated archive" => new FaultyFileServer(archiveBytes[..(archiveBytes.Length / 2)]),
            _ => new FaultyFileServer(archiveBytes) { Status = int.Parse(fault) },
        };
        using var cdn = Serve(archive);
        launch.BuildScene();
        launch.RunUntilGameStarted();

        var sent = launch.Sent();
        // Three attempts are made, each reporting its own start and failure, before the launch
        // falls back to the packaged image.
        Assert.Equal(3, sent.Count(e => e.Event == "gga_dll"));
        var failures = sent.Where(e => e.Event == "gga_dll_fail").Select(e => e.Values()).ToList();
        Assert.Equal(3, failures.Count);
        Assert.All(failures, f => Assert.Equal("GameMain", f["file"]));
        Assert.All(failures, f => Assert.False(string.IsNullOrWhiteSpace(f["error"])));
        if (fault is "404" or "500")
        {
            Assert.All(failures, f => Assert.Contains(fault, f["error"]));
            // An error status costs one request per attempt. Requests are not counted for the
            // other faults, where one attempt may resume.
            Assert.Equal(3, archive.Requests.Count);
        }

        Assert.DoesNotContain(sent, e => e.Event == "gga_dll_success");
        Assert.Contains("GameMain started, content version 2", launch.Log.Messages(LogType.Info));
        Assert.False(File.Exists(launch.StoredFile));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AConnectionDroppedAtSixtyPercentResumesWhereTheServerAllowsAndRestartsCleanlyWhereItDoesNot(bool honourRange)
    {
        var cut = archiveBytes.Length * 6 / 10;
        // Only the first request, index 0, is cut; the second may run to its end.
        using var archive = new FaultyFileServer(archiveBytes) { HonourRange = honourRange, CutAfter = i => i == 0 ? cut : null };
        using var cdn = Serve(archive);
        launch.BuildScene();
        launch.RunUntilGameStarted();

        Assert.Contains("GameMain started, content version 3", launch.Log.Messages(LogType.Info));
        Assert.Equal(release, File.ReadAllBytes(launch.StoredFile));
        Assert.Single(launch.Sent(), e => e.Event == "gga_dll");
        Assert.Single(launch.Sent(), e => e.Event == "gga_dll_success");
        var requests = archive.Requests;
        Assert.Equal(2, requests.Count);
        // The client asks for the rest in both cases, as it learns from the answer whether the
        // server honours the range.
        Assert.Equal($"bytes={cut}-", requests[1]["range"]);
        // For an archive of 1000 bytes cut at 600, resuming sends 600 + 400 = 1000 bytes, and
        // restarting sends 600 + 1000 = 1600.
        Assert.Equal(honourRange ? archiveBytes.Length : cut + archiveBytes.Length, archive.BodyBytesSent);
    }

    public static TheoryData<string> HostileArchives => ["parent entry", "absolute entry", "bomb", "one extra huge entry", "20,000 empty entries"];

    [Theory]
    [MemberData(nameof(HostileArchives))]
    public void AHostileArchiveFailsTheDownloadWritesNothingOutsideItsFolderAndTheGameStarts(string kind)
    {
        var outside = Path.Combine(launch.Host.Root, "outside.txt");
        // The limit is 1 MiB, so the 2 MiB and 32 MiB entries exceed it once unpacked, however
        // small they are compressed. The 20,000 empty entries add no bytes, so size alone cannot
        // reject them.
        launch.Downloads.MaxUnpackedBytes = 1 << 20;
        // All but the bomb also carry the genuine release, so finding the expected file is not
        // enough for the archive to be accepted.
        var bytes = kind switch
        {
            "parent entry" => Archives.Zip(("GameMain_2.dll.bytes", release), ("../../../../../outside.txt", [1, 2, 3])),
            "absolute entry" => Archives.Zip(("GameMain_2.dll.bytes", release), (outside, [1, 2, 3])),
            "one extra huge entry" => Archives.Zip(("GameMain_2.dll.bytes", release), ("extra.bin", new byte[32 << 20])),
            "20,000 empty entries" => Archives.Zip([("GameMain_2.dll.bytes", release), .. Enumerable.Range(0, 20_000).Select(i => ($"e{i}", Array.Empty<byte>()))]),
            _ => Archives.Zip(("GameMain_2.dll.bytes", new byte[2 << 20])),
        };
        using var archive = new FaultyFileServer(bytes);
        using var cdn = Serve(archive);
        launch.BuildScene();
        launch.RunUntilGameStarted();

        Assert.Contains(launch.Sent(), e => e.Event == "gga_dll_fail");
        Assert.False(File.Exists(outside));
        Assert.False(File.Exists(launch.StoredFile));
        // The folder may be missing or empty, but valid entries unpacked before the bad one must
        // not remain.
        Assert.Empty(Directory.Exists(UnzipFolder) ? Directory.GetFiles(UnzipFolder, "*", SearchOption.AllDirectories) : []);
        Assert.Contains("GameMain started, content version 2", launch.Log.Messages(LogType.Info));
    }

    /// <summary>
    /// Halves tell the rounding apart: 1/8 is 12.5 and gives 13, 1/200 is 0.5 and gives 1, where
    /// rounding to even would give 12 and 0. A total of zero gives 0 and is not divided by.
    /// </summary>
    [Theory]
    [InlineData(1, 8, 13)]
    [InlineData(1, 200, 1)]
    [InlineData(3, 8, 38)]
    [InlineData(1, 3, 33)]
    [InlineData(5, 5, 100)]
    [InlineData(0, 0, 0)]
    [InlineData(7, 0, 0)]
    public void ProgressRoundsHalvesAwayFromZero(long received, long total, int percent) =>
        Assert.Equal(percent, HotUpdateManager.CalculateProgress(received, total));

    /// <summary>
    /// The row is named for built-in version 2, the one packaged, although the release inside
    /// reports 3. The caller disposes the returned server.
    /// </summary>
    private RolloutCdn Serve(FaultyFileServer archive) =>
        new(RolloutCdn.TableOf(RolloutCdn.Row("GameMain_2", releaseSha, archive.Url())));
}
