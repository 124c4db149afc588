/*
 * Checks how a device treats a release whose process dies, by launching Players against one data
 * directory and comparing the whole event sequence afterwards. A process that is killed cannot
 * report its own death, so its failed start appears in the events of a later launch; read the
 * expected lists with that shift in mind. Store plants a release without any server, while the
 * last test gets its releases from a real CDN. Die, KillOnceStarted and Run are the three ways a
 * launch ends here: by its own fault, by a kill after a good start, or with a clean exit.
 */
using QUORVEX.HotUpdate;
using TestSupport;
using static Player.Tests.ReleaseEvent;

namespace Player.Tests;

/// <summary>Releases that die after they started: real Player processes, crashed, hung and killed, go back to a release that works.</summary>
public sealed class ReleaseProbationTests : IDisposable
{
    private readonly PlayerProcess player = new();

    public void Dispose() => player.Dispose();

    private string StoredFile => Path.Combine(player.DataDirectory, "Release_GameMain.dll.bytes");

    /// <summary>
    /// Holds "2|" followed by the fingerprint of the stored file; Store writes it in this form and
    /// the last test expects the device to leave it so.
    /// </summary>
    private string StoredKey => Path.Combine(player.DataDirectory, "QVHOT_Release_GameMain");

    /// <summary>The packaged game, unscrambled.</summary>
    private byte[] PackagedImage => HotUpdateManager.Encrypt(File.ReadAllBytes(Path.Combine(player.PackagedAssets, "GameMain_2.dll.bytes")), true);

    /// <summary>
    /// Taken from the scrambled file as it is packaged, not from PackagedImage, because
    /// fingerprints are computed over scrambled bytes.
    /// </summary>
    private string PackagedFingerprint => Fingerprint(File.ReadAllBytes(Path.Combine(player.PackagedAssets, "GameMain_2.dll.bytes")));

    [Theory]
    [InlineData("CrashingGame")]
    [InlineData("HangingGame")]
    public void AReleaseThatDiesTwiceIsRolledBackToThePackagedGameForGood(string release)
    {
        // The fixture is a plain assembly; Encrypt scrambles it here, just as the same call
        // unscrambles the packaged file. Planting it directly is why its starts are reported as
        // "stored".
        var bad = Store(HotUpdateManager.Encrypt(Fixture(release), true));

        for (var launch = 1; launch <= 2; launch++)
        {
            Assert.Contains(Die(release == "HangingGame", bad), l => l.StartsWith($"[Info] {release} started", StringComparison.Ordinal));
        }

        // Launch 3 performs the rollback, and launch 4 shows that it lasts.
        for (var launch = 3; launch <= 4; launch++)
        {
            var (exitCode, output, errors) = player.Run("--headless", "--exit-after", "0");
            Assert.True(exitCode == 0, errors);
            Assert.Contains("[Info] GameMain started, content version 2", output);
            Assert.DoesNotContain(output, l => l.Contains(release, StringComparison.Ordinal));
        }

        // Launch 1 gives the first start; launch 2 counts that death and starts again; launch 3
        // counts the second death, rolls back and starts the packaged game; launch 4 adds just its
        // own start.
        Assert.Equal(
            [
                Start(bad, "stored"), Crashed(bad, 1), Start(bad, "stored"), Crashed(bad, 2), RolledBack(bad, "packaged"),
                Start(PackagedFingerprint, "packaged"), Start(PackagedFingerprint, "packaged"),
            ],
            Of(player));
        Assert.False(File.Exists(StoredFile));
        // The rejected file is kept under a folder named by its fingerprint, out of the place from
        // which releases are started.
        Assert.True(File.Exists(Path.Combine(player.DataDirectory, "rolledBackDll", bad, "Release_GameMain.dll.bytes")));

        // Each of its runs is a session that died: one the hang watchdog saw counts as hung.
        var died = release == "HangingGame" ? PipelineEvents.Hung : PipelineEvents.Crashed;
        // Filtered by fingerprint so that sessions of the packaged game do not disturb the
        // comparison.
        Assert.Equal([(bad, died), (bad, died)], Sessions(player).Where(s => s.Sha == bad));
    }

    [Fact]
    public void AHealthyReleaseKilledOnceInItsWindowOrAnyTimeAfterItProvedHealthyStays()
    {
        var v3 = Store(HotUpdateManager.Encrypt(GameImages.WithContentVersion(PackagedImage, 3), true));

        // Swiped away once before its window ended: one failed start, no verdict.
        KillOnceStarted();

        // Then its window passes, and later kills are kills of a healthy release.
        using (var run = player.Launch(new PlayerStart { Arguments = ["--headless", "--health-window", "1"] }))
        {
            // The kill must wait for this line, or the run could die inside its one-second window
            // and count as a second failed start.
            run.WaitForLine(l => l == $"[Info] HotUpdate: release {v3} of GameMain proved healthy on this device.");
            run.Kill();
        }

        KillOnceStarted();
        KillOnceStarted();
        var (exitCode, output, errors) = player.Run("--headless", "--exit-after", "0");
        Assert.True(exitCode == 0, errors);
        Assert.Contains("[Info] GameMain started, content version 3", output);

        // Of the four kills only the first leaves a failed start. The three starts after the
        // healthy event are the two later kills and the clean run, with no crash between them.
        Assert.Equal(
            [
                Start(v3, "stored"), Crashed(v3, 1), Start(v3, "stored"), Healthy(v3),
                Start(v3, "stored"), Start(v3, "stored"), Start(v3, "stored"),
            ],
            Of(player));
    }

    [Fact]
    public void LaunchesBesideALiveRunOnProbationNeitherCountItsStartNorRollItBack()
    {
        var v3 = Store(HotUpdateManager.Encrypt(GameImages.WithContentVersion(PackagedImage, 3), true));
        // An hour-long window keeps this first run on probation for the whole test.
        using (var first = player.Launch(new PlayerStart { Arguments = ["--headless", "--health-window", "3600"] }))
        {
            // The first run must have started before the others are launched, otherwise they would
            // not be running beside it.
            first.WaitForLine(l => l == "[Info] GameMain started, content version 3");
            KillOnceStarted();
            KillOnceStarted();
            first.Kill();
        }

        // The first run's lock went with its process: the start that died last is counted now.
        KillOnceStarted();
        // Four runs were killed, yet one failed start is counted: the first three starts overlap
        // the live run and add no crash, and the last launch counts a single one before its own
        // start.
        Assert.Equal([Start(v3, "stored"), Start(v3, "stored"), Start(v3, "stored"), Crashed(v3, 1), Start(v3, "stored")], Of(player));
    }

    [Fact]
    public void ANewReleaseThatCrashesGoesBackToTheHealthyOneItReplacedNotToThePackagedOne()
    {
        var work = player.NewFolder("probation-");
        var cdn = Path.Combine(work, "cdn");
        var keys = Path.Combine(work, "keys");
        CdnTool.Run("keygen", "--out", keys);
        var v3Image = GameImages.WithContentVersion(PackagedImage, 3);
        // The tool is given the plain image, but the device names a release by its scrambled
        // bytes, so the image is scrambled here to get the expected fingerprint.
        var v3 = Fingerprint(HotUpdateManager.Encrypt(v3Image, true));
        CdnTool.Publish(cdn, keys, Write(work, "v3", v3Image));
        var (server, url) = CdnTool.Serve(cdn);
        using (server)
        {
            try
            {
                // Without "--exit-after" the Player runs on until the crashing release ends it;
                // the quitting variant is for launches that should end cleanly.
                string[] launch = ["--headless", "--cdn", url, "--table-key", Path.Combine(keys, "table-signing.pub")];
                string[] quitting = [.. launch, "--exit-after", "0"];

                // v3 arrives and proves healthy by the player's quit.
                Assert.Contains("[Info] GameMain started, content version 3", Run(quitting));

                // v4 ends the process 1.5 s after every start; its table row stays.
                var v4Image = Fixture("CrashingGame");
                // Published while v3 is stored and healthy, which makes v3 the release to go back
                // to.
                var v4 = Fingerprint(HotUpdateManager.Encrypt(v4Image, true));
                CdnTool.Publish(cdn, keys, Write(work, "v4", v4Image));
                // The first pass downloads v4 and the second starts it from storage; it takes both
                // deaths to reach the rollback.
                for (var crash = 1; crash <= 2; crash++)
                {
                    var (exitCode, output, _) = player.Run(launch);
                    Assert.NotEqual(0, exitCode);
                    Assert.Contains("[Info] CrashingGame started, content version 2", output);
                }

                // v3 is back, from its kept copy, and v4 is never fetched again.
                Assert.Contains("[Info] GameMain started, content version 3", Run(quitting));
                // A second launch shows that the return to v3 holds while the table still offers
                // v4.
                Assert.Contains("[Info] GameMain started, content version 3", Run(quitting));
                // One download each for v3 and v4 over five launches, so v3 did not come back over
                // the network.
                Assert.Equal(2, player.Events().Count(e => e is { Channel: "TGE", Event: "gga_dll_success" }));
                // The two launches after the rollback each turn v4 down, since its row is still in
                // the table.
                Assert.Equal(2, player.Events().Count(e => e is { Channel: "TGE", Event: "gga_dll_bad_release" } && e.Properties.Contains(v4, StringComparison.Ordinal)));

                // The rollback names v3's fingerprint instead of "packaged", and v3 is not
                // reported healthy a second time after its return.
                Assert.Equal(
                    [
                        Start(v3, "downloaded"), Healthy(v3),
                        Start(v4, "downloaded"), Crashed(v4, 1), Start(v4, "stored"), Crashed(v4, 2), RolledBack(v4, v3),
                        Start(v3, "stored"), Start(v3, "stored"),
                    ],
                    Of(player));
                // The key file and the stored file must name the same release again; a key left at
                // v4 would not vouch for v3's bytes.
                Assert.Equal("2|" + v3, File.ReadAllText(StoredKey));
                Assert.Equal(v3, Fingerprint(File.ReadAllBytes(StoredFile)));

                // Two releases at most beside the packaged copy: the healthy one's spare copy went back into place.
                Assert.Empty(Directory.EnumerateFiles(player.DataDirectory + "-shell", "*Healthy*"));
            }
            finally
            {
                server.Kill();
            }
        }
    }

    /// <summary>
    /// Reads a plain, unscrambled assembly from the fixtures folder beside the test binaries;
    /// callers scramble it where a device would need that.
    /// </summary>
    private static byte[] Fixture(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "fixtures", name + ".dll"));

    /// <summary>
    /// The file name is the same for each release, so the folder keeps v3 and v4 from overwriting
    /// each other.
    /// </summary>
    private static string Write(string work, string folder, byte[] image)
    {
        var path = Path.Combine(work, folder, "GameMain.dll");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, image);
        return path;
    }

    /// <summary>Stores a scrambled release with the key file that vouches for it; returns its fingerprint.</summary>
    private string Store(byte[] scrambled)
    {
        // The file and its key have to match: the fingerprint is computed from the very bytes
        // written here.
        File.WriteAllBytes(StoredFile, scrambled);
        var fingerprint = Fingerprint(scrambled);
        File.WriteAllText(StoredKey, "2|" + fingerprint);
        return fingerprint;
    }

    private string[] Run(string[] args)
    {
        var (exitCode, output, errors) = player.Run(args);
        Assert.True(exitCode == 0, errors);
        return output;
    }

    /// <summary>One launch that dies: a crash ends it by itself; a hung one is reported once, then killed as the system would.</summary>
    private string[] Die(bool hangs, string release)
    {
        if (!hangs)
        {
            var (exitCode, output, _) = player.Run("--headless");
            Assert.NotEqual(0, exitCode);
            return output;
        }

        // Lowers the hang limit to 1 so that the watchdog reports soon; the process stays alive
        // until it is killed below.
        using var run = player.Launch(new PlayerStart { Arguments = ["--headless", "--hang-after", "1"] });
        run.WaitForLine(l => l.StartsWith($"[Warning] HotUpdate: release {release} of GameMain has drawn no frame for ", StringComparison.Ordinal));
        // Kill returns what was printed up to the end, so a repeated warning before the kill would
        // show up in the check below.
        var killed = run.Kill().Output;
        Assert.Single(killed, l => l.Contains("has drawn no frame", StringComparison.Ordinal));
        return killed;
    }

    /// <summary>
    /// Waits for the game's start line first, so that the kill hits a release that really started,
    /// then kills it at once without waiting for a health window. It accepts any content version,
    /// leaving the check of which release ran to the caller.
    /// </summary>
    private void KillOnceStarted()
    {
        using var run = player.Launch(new PlayerStart { Arguments = ["--headless"] });
        run.WaitForLine(l => l.StartsWith("[Info] GameMain started, content version ", StringComparison.Ordinal));
        run.Kill();
    }
}
