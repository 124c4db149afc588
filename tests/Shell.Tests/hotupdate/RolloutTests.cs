/*
 * Runs whole launches against loopback servers and judges them by what they leave behind: the
 * content version the game logs, the files in storage and the analytics events sent. The
 * constructor makes one release from the fixture's game image. A test then serves it, as an
 * archive or raw in developer mode, points a table row at it, builds the scene and steps frames
 * until the game has started. Content version 3 in the log means that the release was used, 2 that
 * the launch kept the image it had. Storage and sent events outlast Relaunch, so a second launch
 * within a test meets the results of the first.
 */
using System.Globalization;
using Engine;
using QUORVEX.HotUpdate;
using TestSupport;

namespace Shell.Tests.HotUpdate;

/// <summary>Launches against a loopback CDN: the table's decisions, and releases downloaded, verified and started.</summary>
public sealed class RolloutTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, which already needs the fixture's game
    /// image. xUnit makes a new instance of this class for each test case, so each gets its own
    /// fixture and release.
    /// </summary>
    private readonly LaunchFixture launch = new();
    private readonly byte[] release;
    /// <summary>
    /// Taken over the raw release, not over the archive that carries it, so a match shows that the
    /// unpacked bytes are the right ones.
    /// </summary>
    private readonly string releaseSha;

    public RolloutTests()
    {
        release = Releases.Scrambled(launch.GameImage, 3);
        releaseSha = HotUpdateManager.GetSHA(release);
    }

    public void Dispose() => launch.Dispose();

    /// <summary>
    /// The folder name ends in a process id, which is how a launch tells its own unpack folder from
    /// that of another run.
    /// </summary>
    private string UnzipFolder(int owner) => Path.Combine(launch.Storage, "downloadDll", "GameMain", $"unzip.{owner}");

    [Fact]
    public void AnImmediateReleaseIsDownloadedVerifiedStoredAndStartedThenKeptByTheNextLaunch()
    {
        using var archive = new FaultyFileServer(Releases.Archive(release));
        using var cdn = new RolloutCdn(RolloutCdn.TableOf(RolloutCdn.Row("GameMain_2", releaseSha, archive.Url())));
        var shown = new List<string>();
        var check = launch.BuildScene();
        // One frame runs before the progress callback is read, because the wrapper below calls the
        // callback it replaces and needs it to be set.
        TestHost.Step();
        var screen = HotUpdateCallBack.dllProgressCallBack!;
        // The screen's own handler goes first, so the text recorded is the one this very progress
        // call put on display.
        HotUpdateCallBack.dllProgressCallBack = (progress, name) =>
        {
            screen(progress, name);
            shown.Add(check.des!.Value);
        };

        launch.RunUntilGameStarted();

        Assert.Contains("GameMain started, content version 3", launch.Log.Messages(LogType.Info));
        Assert.Equal(release, File.ReadAllBytes(launch.StoredFile));
        Assert.Equal("2|" + releaseSha, File.ReadAllText(launch.StoredKey));
        // Comparing the whole filtered sequence fixes order and count together: a second attempt
        // at the table or the release would add entries and fail here.
        Assert.Equal(
            ["gga_download_hu_config", "gga_download_hu_config_success", "gga_dll", "gga_dll_success"],
            launch.Sent().Select(e => e.Event).Where(e => e.StartsWith("gga_d", StringComparison.Ordinal)));
        Assert.NotEmpty(shown);
        Assert.Equal("Downloading... (100 % / 100%)", shown[^1]);
        Assert.False(Directory.Exists(UnzipFolder(Environment.ProcessId)));

        launch.Relaunch();
        launch.BuildScene();
        launch.RunUntilGameStarted();
        Assert.Contains("GameMain started, content version 3", launch.Log.Messages(LogType.Info));
        // Sent still holds the first launch's events, so a single gga_dll over both launches means
        // that the second one started the stored release without a download.
        Assert.Single(launch.Sent(), e => e.Event == "gga_dll");
    }

    [Fact]
    public void ALaunchUnpacksInAFolderOfItsOwnAndEmptiesThoseOfEndedRunsButNeverOneOfARunningPlayer()
    {
        var ended = ProcessIds.Ended();
        // This process id belongs to a run other than the test's own: its folder has to survive,
        // while the folder for Environment.ProcessId has to be gone at the end.
        var running = Path.Combine(UnzipFolder(ProcessIds.Running), "GameMain_2.dll.bytes");
        Directory.CreateDirectory(Path.GetDirectoryName(running)!);
        File.WriteAllText(running, "another Player's download, unpacked and not read yet");
        // Three kinds of leftover: an ended run's folder below the download path, the same below
        // the backup path, and one named plainly unzip, with no process id at all.
        var leftovers = new[]
        {
            UnzipFolder(ended),
            Path.Combine(launch.Storage, "downloadBackUpDll", "GameMain", $"unzip.{ended}"),
            Path.Combine(launch.Storage, "downloadDll", "GameMain", "unzip"),
        };
        foreach (var folder in leftovers)
        {
            Directory.CreateDirectory(folder);
            File.WriteAllText(Path.Combine(folder, "GameMain_2.dll.bytes"), "left by a killed run");
        }

        using var archive = new FaultyFileServer(Releases.Archive(release));
        using var cdn = new RolloutCdn(RolloutCdn.TableOf(RolloutCdn.Row("GameMain_2", releaseSha, archive.Url())));
        launch.BuildScene();
        launch.RunUntilGameStarted();

        Assert.Contains("GameMain started, content version 3", launch.Log.Messages(LogType.Info));
        Assert.Equal(release, File.ReadAllBytes(launch.StoredFile));
        Assert.Equal("another Player's download, unpacked and not read yet", File.ReadAllText(running));
        Assert.All(leftovers, folder => Assert.False(Directory.Exists(folder), folder));
        Assert.False(Directory.Exists(UnzipFolder(Environment.ProcessId)));
        // Clearing the leftovers and passing over the running player's folder are ordinary work,
        // so neither may log a warning.
        Assert.Empty(launch.Log.Messages(LogType.Warning));
    }

    [Fact]
    public void AReleaseWhoseFingerprintIsNotTheTablesIsFetchedThreeTimesWithOneWarningAndTheImageInHandKept()
    {
        // The archive is intact and only the table's value is off, so each transfer succeeds and
        // it is the comparison afterwards that turns the release down.
        var tables = new string('a', 128);
        using var archive = new FaultyFileServer(Releases.Archive(release));
        using var cdn = new RolloutCdn(RolloutCdn.TableOf(RolloutCdn.Row("GameMain_2", tables, archive.Url())));
        launch.BuildScene();
        launch.RunUntilGameStarted();

        var events = launch.Sent().Select(e => e.Event).ToList();
        Assert.Equal(3, events.Count(e => e == "gga_dll"));
        // A success event reports the transfer, not the fingerprint: it is sent three times
        // although nothing gets stored.
        Assert.Equal(3, events.Count(e => e == "gga_dll_success"));
        Assert.Contains("GameMain started, content version 2", launch.Log.Messages(LogType.Info));
        Assert.False(File.Exists(launch.StoredFile));
        // The list must match exactly, so three failed comparisons may produce this one warning
        // and no other that starts with HotUpdate.
        Assert.Equal(
            [$"HotUpdate: the download of GameMain has the fingerprint {releaseSha}, not the roll-out table's {tables}; it is not used."],
            launch.Log.Messages(LogType.Warning).Where(m => m.StartsWith("HotUpdate:", StringComparison.Ordinal)));
    }

    [Fact]
    public void ANextUseReleaseIsFetchedBesideTheGameAndPromotedAtTheNextLaunch()
    {
        // With asynchronous continuations, SetResult does not run the server's waiting response
        // inline on the test's thread, which has to go on stepping frames.
        var held = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var archive = new FaultyFileServer(Releases.Archive(release)) { Hold = held.Task };
        using var cdn = new RolloutCdn(RolloutCdn.TableOf(RolloutCdn.Row("GameMain_2", releaseSha, archive.Url(), nextUse: 1)));
        launch.BuildScene();

        // The game starts while the archive is still held back: nothing waits for it.
        TestHost.StepUntil(() => launch.Sent().Any(e => e.Event == "gga_download_hu_config_success"));
        TestHost.Step(20);
        // The request has already reached the server, so the game started during a pending
        // download and not before one was tried.
        Assert.True(archive.WaitForRequests(1));
        Assert.Contains("GameMain started, content version 2", launch.Log.Messages(LogType.Info));
        held.SetResult();
        // The key file serves as the sign of completion: the release is read as soon as the key
        // exists, so it must have been written in full before the key.
        TestHost.StepUntil(() => File.Exists(launch.NextUseKey));
        Assert.Equal(release, File.ReadAllBytes(launch.NextUseFile));
        Assert.Equal("2|" + releaseSha, File.ReadAllText(launch.NextUseKey));
        // A download for next use reports under the gga_dll_back_up names, which keeps it apart
        // from one the launch waits for.
        Assert.DoesNotContain(launch.Sent(), e => e.Event == "gga_dll");
        Assert.Equal(["gga_dll_back_up", "gga_dll_back_up_success"], launch.Sent().Select(e => e.Event).Where(e => e.StartsWith("gga_dll_back_up", StringComparison.Ordinal)));

        launch.Relaunch();
        launch.BuildScene();
        launch.RunUntilGameStarted();
        Assert.Contains("GameMain started, content version 3", launch.Log.Messages(LogType.Info));
        Assert.Equal(release, File.ReadAllBytes(launch.StoredFile));
    }

    /// <summary>
    /// The columns are device id, stored draw or null, rows as name|countries|percent, and whether
    /// the release is used. Countries are joined by # and one match is enough: under en-US, US#ZZ
    /// passes and ZZ alone does not. In the tester's case the plain row would refuse, so success
    /// proves that the other row was read. A draw has to lie below the percentage: 37 fails against
    /// 37 and passes against 38. A percentage of 0, or one that is not a number, lets nobody in.
    /// </summary>
    [Theory]
    // A tester uses its own row where there is one; others only ever look for the plain row.
    [InlineData("numbrooktst", null, "GameMain_2|ZZ|100;GameMain_2_QVWL|ALL|100", true)]
    [InlineData("test-device", null, "GameMain_2_QVWL|ALL|100", false)]
    [InlineData("test-device", null, "GameMain_2|ZZ|100", false)]
    [InlineData("test-device", null, "GameMain_2|US#ZZ|100", true)]
    // The stored draw decides; an entry for another built-in version or one that does not read is drawn anew.
    [InlineData("test-device", "GameMain&2&37|", "GameMain_2|ALL|37", false)]
    [InlineData("test-device", "GameMain&2&37|", "GameMain_2|ALL|38", true)]
    [InlineData("test-device", "GameMain&1&99|", "GameMain_2|ALL|100", true)]
    [InlineData("test-device", "GameMain&2&x|", "GameMain_2|ALL|100", true)]
    [InlineData("test-device", null, "GameMain_2|ALL|0", false)]
    [InlineData("test-device", null, "GameMain_2|ALL|lots", false)]
    public void TheRowsRulesDecideWhetherTheReleaseIsUsed(string deviceId, string? storedDraw, string rows, bool used)
    {
        using var archive = new FaultyFileServer(Releases.Archive(release));
        var table = rows.Split(';').Select(r => r.Split('|')).Select(r => RolloutCdn.Row(r[0], releaseSha, archive.Url(), r[1], r[2]));
        using var cdn = new RolloutCdn(RolloutCdn.TableOf([.. table]));
        // The country rules are judged by the current culture's region, so it is fixed here
        // instead of depending on the machine that runs the test.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        launch.RegisterDevice(deviceId);
        if (storedDraw is not null)
        {
            StoredSettings.SetString("HotUpdatePercent", storedDraw);
        }

        launch.BuildScene();
        launch.RunUntilGameStarted();

        Assert.Contains("GameMain started, content version " + (used ? 3 : 2), launch.Log.Messages(LogType.Info));
        Assert.Equal(used ? 1 : 0, launch.Sent().Count(e => e.Event == "gga_dll"));
        if (used)
        {
            // The pattern spans the whole setting, so an entry for version 1 or with an unreadable
            // draw has been replaced, not added to. New draws have one or two digits, at most 99,
            // which is why 100 percent admits every device.
            Assert.Matches("^GameMain&2&[0-9]{1,2}\\|$", StoredSettings.GetString("HotUpdatePercent", string.Empty));
        }
    }

    [Fact]
    public void AReleaseRememberedAsBadIsNeverDownloadedAgain()
    {
        using var archive = new FaultyFileServer(Releases.Archive(release));
        using var cdn = new RolloutCdn(RolloutCdn.TableOf(RolloutCdn.Row("GameMain_2", releaseSha, archive.Url())));
        // The row is otherwise one that would be used, so the remembered fingerprint alone stops
        // it. It has to be remembered before the scene is built.
        launch.BadReleases.Remember(releaseSha);
        launch.BuildScene();
        launch.RunUntilGameStarted();

        Assert.Contains("GameMain started, content version 2", launch.Log.Messages(LogType.Info));
        var bad = Assert.Single(launch.Sent(), e => e.Event == "gga_dll_bad_release");
        Assert.Equal(new Dictionary<string, string> { ["file"] = "GameMain", ["SHA"] = releaseSha }, bad.Values());
        Assert.DoesNotContain(launch.Sent(), e => e.Event == "gga_dll");
        // The refusal comes before any contact with the archive server, not after a wasted
        // download.
        Assert.Empty(archive.Requests);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void InDeveloperModeTheTableAndTheRawReleaseComeFromTheDevelopmentServer(int configMode)
    {
        // The row needs the server's address, so the table can be filled in only once the server
        // exists. The handler captures the variable, not its value, and so serves the later text.
        var table = string.Empty;
        using var server = new LoopbackHttpServer(async context =>
        {
            var body = context.Request.Url!.AbsolutePath switch
            {
                "/NB_HotUpdateConfig2_android.csv" => System.Text.Encoding.UTF8.GetBytes(table),
                "/GameMain_2.dll.bytes" => release,
                _ => null,
            };
            context.Response.StatusCode = body is null ? 404 : 200;
            await context.Response.OutputStream.WriteAsync(body ?? []);
        });
        // The row points at the raw release file; no archive is involved in this mode.
        table = RolloutCdn.TableOf(RolloutCdn.Row("GameMain_2", releaseSha, server.Url("GameMain_2.dll.bytes")));
        HotUpdateInfo.isLocalDebug = true;
        HotUpdateInfo.ConfigDownloadMode = configMode;
        HotUpdateInfo.LocalConfigUrl = server.Url("NB_HotUpdateConfig2_android.csv");
        launch.BuildScene();
        launch.RunUntilGameStarted();

        Assert.Contains("GameMain started, content version 3", launch.Log.Messages(LogType.Info));
        Assert.Equal(release, File.ReadAllBytes(launch.StoredFile));
        Assert.Single(launch.Sent(), e => e.Event == "gga_download_hu_config_success");
    }
}
