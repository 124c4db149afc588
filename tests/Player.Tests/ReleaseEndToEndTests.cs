/*
 * Runs the update path end to end: a CDN tool makes keys, publishes and serves releases, and
 * Player processes are launched one after another against one data directory. What a launch stored
 * there decides what the next one does, so the order of launches, publishes and assertions within
 * a test matters. Evidence comes from the printed lines, the event list that grows over the
 * launches, and files left in or beside the data directory. The private helpers publish a
 * renumbered copy of the packaged game and run a launch that must exit with code 0.
 */
using QUORVEX.HotUpdate;
using TestSupport;

namespace Player.Tests;

/// <summary>Releases made and served by the CDN tool, taken up by real Player processes.</summary>
public sealed class ReleaseEndToEndTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so launches within one test share
    /// this Player's data while separate tests do not.
    /// </summary>
    private readonly PlayerProcess player = new();

    public void Dispose() => player.Dispose();

    [Fact]
    public void APublishedReleaseIsDownloadedKeptAndReplacedByANextUseOne()
    {
        var work = player.NewFolder("release-");
        var cdn = Path.Combine(work, "cdn");
        var keys = Path.Combine(work, "keys");
        CdnTool.Run("keygen", "--out", keys);
        Publish(work, cdn, keys, 3);
        var (server, url) = CdnTool.Serve(cdn);
        using (server)
        {
            // An assertion that throws still reaches the Kill below, so the server does not
            // outlive a failed test.
            try
            {
                // The order counts: the next-use step below reuses this array from index 3 on,
                // which must stay the CDN and key options.
                string[] launch = ["--headless", "--exit-after", "0", "--cdn", url, "--table-key", Path.Combine(keys, "table-signing.pub")];

                Assert.Contains("[Info] GameMain started, content version 3", Launch(launch));
                Assert.Single(player.Events(), e => e is { Channel: "TGE", Event: "gga_dll_success" });
                Assert.True(File.Exists(Path.Combine(player.DataDirectory, "Release_GameMain.dll.bytes")));

                // From storage: no download.
                Assert.Contains("[Info] GameMain started, content version 3", Launch(launch));
                // The event list spans both launches, so a single download start proves that the
                // second launch made none.
                Assert.Single(player.Events(), e => e is { Channel: "TGE", Event: "gga_dll" });

                // A next-use release: this launch keeps 3 and fetches 4, the next one runs 4.
                // Nothing waits for a next-use copy, so this launch stays long enough for it to arrive.
                Publish(work, cdn, keys, 4, "--next-use", "1");
                // Skipping the first three entries drops "--headless", "--exit-after" and "0",
                // which are given again here with 3 in place of 0.
                string[] lingering = ["--headless", "--exit-after", "3", .. launch[3..]];
                Assert.Contains("[Info] GameMain started, content version 3", Launch(lingering));
                Assert.Single(player.Events(), e => e is { Channel: "TGE", Event: "gga_dll_back_up_success" });
                Assert.Contains("[Info] GameMain started, content version 4", Launch(launch));
            }
            finally
            {
                server.Kill();
            }
        }

        // The report is CSV with the column names in its first line and the counts in the second.
        var report = CdnTool.Run("report", "--csv", Path.Combine(player.DataDirectory, "analytics.jsonl")).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var columns = report[0].Split(',');
        var counts = report[1].Split(',');
        // Looks a count up by its column name, so the order of columns may change; a missing
        // column gives index -1 and the test fails with an exception.
        string Count(string column) => counts[Array.IndexOf(columns, column)];
        // Four launches ran: two on version 3, the lingering one and the one that started version
        // 4. Each fetched the table, but only version 3 counts as an ordinary download and only
        // version 4 as a next-use one.
        Assert.Equal(("4", "4", "1", "1", "1", "1"),
            (Count("launches"), Count("table_fetched"), Count("download_started"), Count("download_succeeded"), Count("next_use_started"), Count("next_use_stored")));
    }

    [Fact]
    public void TheDefaultRunUpdatesItselfFromTheReleaseBuiltBesideThePlayerAndKeepsIt()
    {
        // No "--cdn" or "--table-key" is passed, unlike in the other tests, so the release has to
        // come from the run's own defaults.
        var run = new PlayerStart { Arguments = ["--data", player.DataDirectory, "--headless", "--exit-after", "0"], NamesItsCdn = true };

        var first = player.Run(run);
        Assert.Equal(0, first.ExitCode);
        Assert.Contains("[Info] GameMain started, content version 3", first.Output);
        Assert.Contains(player.Events(), e => e is { Channel: "TGE", Event: "gga_dll_success" });

        // The build's table came with signed metadata, which the device verified and whose version it keeps.
        using var trust = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(Path.Combine(player.DataDirectory + "-shell", "HotUpdateTableTrust.json")));
        // The trust record is keyed by the table's path, and a missing key throws, so this also
        // proves that an entry for this table was written.
        Assert.True(trust.RootElement.GetProperty("tables").GetProperty("hotfix/NB_HotUpdateConfig2_android.csv").GetProperty("version").GetInt64() > 0);

        var second = player.Run(run);
        Assert.Contains("[Info] GameMain started, content version 3", second.Output);
        Assert.Single(player.Events(), e => e is { Channel: "TGE", Event: "gga_dll" });

        // Its own server collected the device's analytics, each line once across the two runs.
        var collected = player.DataDirectory + "-collected";
        try
        {
            // Single fails unless exactly one device was collected, and the comparison with the
            // device's own lines fails on a lost, repeated or reordered line.
            Assert.Equal(Fleet.OwnLines(player.DataDirectory), Assert.Single(Fleet.Collected(collected)).Value);
        }
        finally
        {
            // The collected folder is a sibling of the data directory, not inside it, so the test
            // removes it itself.
            Directory.Delete(collected, recursive: true);
        }
    }

    [Fact]
    public void ADefaultRunThatCannotCollectSendsNoAnalyticsToItsServer()
    {
        var collected = player.DataDirectory + "-collected";
        // A plain file now occupies the path where the other default run keeps its collected
        // folder, so a directory cannot be created there.
        File.WriteAllText(collected, "in the way");
        try
        {
            var (exitCode, output, errors) = player.Run(new PlayerStart { Arguments = ["--data", player.DataDirectory, "--headless", "--exit-after", "0"], NamesItsCdn = true });

            Assert.True(exitCode == 0, errors);
            Assert.Contains(output, l => l.StartsWith("[Info] The device's analytics are not collected by this run", StringComparison.Ordinal));
            Assert.DoesNotContain(output, l => l.Contains("Analytics upload", StringComparison.Ordinal));
            // The absent upload state backs up the missing log lines: no upload left a trace on
            // disk either.
            Assert.False(File.Exists(Path.Combine(player.DataDirectory, "analytics-upload.json")));
        }
        finally
        {
            File.Delete(collected);
        }
    }

    [Fact]
    public void ARotatedKeyTakesOverOnDevicesThatOnlyKnewTheOldOne()
    {
        var work = player.NewFolder("rotation-");
        var cdn = Path.Combine(work, "cdn");
        var (oldKeys, newKeys) = (Path.Combine(work, "old"), Path.Combine(work, "new"));
        CdnTool.Run("keygen", "--out", oldKeys);
        CdnTool.Run("keygen", "--out", newKeys);
        Publish(work, cdn, oldKeys, 3);
        var (server, url) = CdnTool.Serve(cdn);
        using (server)
        {
            try
            {
                // Both launches are given the old public key, so the new one can reach the device
                // only through the rotation.
                string[] launch = ["--headless", "--exit-after", "0", "--cdn", url, "--table-key", Path.Combine(oldKeys, "table-signing.pub")];
                Assert.Contains("[Info] GameMain started, content version 3", Launch(launch));

                // The old private key signs the handover to the new public key. This has to come
                // before the next publish, which is signed with the new key alone.
                CdnTool.Run("rotate", "--out", cdn, "--sign-key", Path.Combine(oldKeys, "table-signing.key"), "--successor", Path.Combine(newKeys, "table-signing.pub"));
                Publish(work, cdn, newKeys, 4);
                var output = Launch(launch);
                Assert.Contains("[Info] GameMain started, content version 4", output);
                Assert.Contains(output, l => l.StartsWith("[Info] HotUpdate: the table signing key ", StringComparison.Ordinal) && l.Contains("is retired", StringComparison.Ordinal));
                // Covers both launches: the change of key must not show up as a failed table fetch
                // even once.
                Assert.DoesNotContain(player.Events(), e => e is { Channel: "TGE", Event: "gga_download_hu_config_fail" });
            }
            finally
            {
                server.Kill();
            }
        }
    }

    /// <summary>
    /// Passes the Player's error output as the assertion message, so a launch that fails explains
    /// itself in the test result.
    /// </summary>
    private string[] Launch(string[] args)
    {
        var (exitCode, output, errors) = player.Run(args);
        Assert.True(exitCode == 0, errors);
        return output;
    }

    /// <summary>The packaged game, unscrambled, as content version <paramref name="version"/>, published to the folder.</summary>
    private void Publish(string work, string cdn, string keys, int version, params string[] options)
    {
        // The packaged file is scrambled, and the Encrypt call below turns it back into a plain
        // assembly, whose version can then be changed. Each version gets its own folder, such as
        // v3 or v4, because the file name must stay GameMain.dll.
        var packaged = File.ReadAllBytes(Path.Combine(player.PackagedAssets, "GameMain_2.dll.bytes"));
        var assembly = Path.Combine(work, $"v{version}", "GameMain.dll");
        Directory.CreateDirectory(Path.GetDirectoryName(assembly)!);
        File.WriteAllBytes(assembly, GameImages.WithContentVersion(HotUpdateManager.Encrypt(packaged, true), version));
        CdnTool.Publish(cdn, keys, assembly, options);
    }
}
