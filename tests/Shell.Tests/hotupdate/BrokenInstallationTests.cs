/*
 * Ruins the packaged game in a fixture's assets folder, launches over it and steps frames until
 * the application quits. Each row of the breakage table carries an action that runs after the
 * fixture has written a good packaged file and before the launch scene is built, so that the
 * launch meets the damage. A separate fact adds a stored release that fails too, to check the
 * order of rollback and shutdown.
 */
using Engine;
using QUORVEX.HotUpdate;
using TestSupport;

namespace Shell.Tests.HotUpdate;

/// <summary>When the packaged copy itself is unusable there is nothing to fall back on: one error line and exit code 1.</summary>
public sealed class BrokenInstallationTests : IDisposable
{
    private readonly LaunchFixture launch = new();

    public void Dispose() => launch.Dispose();

    private string PackagedPath => Path.Combine(launch.Host.AssetsPath, "GameMain_2.dll.bytes");

    /// <summary>
    /// The wrong key is set after the fixture has scrambled the packaged file under the former key,
    /// so unscrambling yields bytes that are no assembly. The problem texts are prefixes: where one
    /// stops at an open bracket or a colon, a message follows that is not compared.
    /// </summary>
    public static TheoryData<string, Action<LaunchFixture, string>, string, string> Breakages => new()
    {
        // case, how the installation is broken, the problem named, what to check
        { "wrong key", (_, _) => HotUpdateInfo.DllEncryptKey = "0123456789abcdef", "does not load (System.BadImageFormatException: ", "assembly key" },
        { "missing file", (_, path) => File.Delete(path), "cannot be read (", "that the file is there" },
        { "empty file", (_, path) => File.WriteAllBytes(path, []), "cannot be read (the file is empty)", "that the file is there" },
        { "damaged file", (f, path) => File.WriteAllBytes(path, f.PackagedFile[..(f.PackagedFile.Length / 2)]), "does not load (System.BadImageFormatException: ", "not damaged" },
        { "no entry type", (_, path) => File.WriteAllBytes(path, HotUpdateManager.Encrypt(LaunchFixture.Fixture("SampleHotAssembly"), true)), "does not start (System.EntryPointNotFoundException: ", "assembly key" },
        { "entry throws", (_, path) => File.WriteAllBytes(path, HotUpdateManager.Encrypt(LaunchFixture.Fixture("ThrowingGame"), true)), "does not start (System.InvalidOperationException: ThrowingGame refuses to start.)", "assembly key" },
    };

    [Theory]
    [MemberData(nameof(Breakages))]
    public void TheRunEndsWithOneErrorLineNamingTheCauseAndWhatToCheck(string breakage, Action<LaunchFixture, string> breakIt, string problem, string check)
    {
        breakIt(launch, PackagedPath);
        launch.BuildScene();
        TestHost.StepUntil(() => Application.IsQuitting);
        // Twenty frames past the quit give a second error line or a late exception time to show up
        // in the counts below.
        TestHost.Step(20);

        Assert.True(Application.ExitCode == 1, breakage);
        var line = Assert.Single(launch.Log.Messages(LogType.Error));
        Assert.StartsWith("HotUpdate: the installation is broken: the packaged copy of GameMain at " + PackagedPath + " " + problem, line);
        Assert.Contains(". Check " , line);
        Assert.Contains(check, line);
        Assert.DoesNotContain('\n', line);
        Assert.Empty(launch.Log.Messages(LogType.Exception));
        Assert.False(launch.GameStarted);
    }

    [Fact]
    public void AStoredReleaseThatFailsIsReportedBeforeABrokenPackagedCopyEndsTheRun()
    {
        // The two copies fail for different reasons, a thrown exception and a missing entry type,
        // so the error line tells which of them ended the run.
        launch.WriteStoredCopy(HotUpdateManager.Encrypt(LaunchFixture.Fixture("ThrowingGame"), true));
        File.WriteAllBytes(PackagedPath, HotUpdateManager.Encrypt(LaunchFixture.Fixture("SampleHotAssembly"), true));
        launch.BuildScene();
        TestHost.StepUntil(() => Application.IsQuitting);

        // The last gga_release_start is the packaged copy's, begun after the rollback. Keeping one
        // channel drops the duplicate of each event, and the configuration event is left out so
        // that the fetch cannot disturb the order.
        Assert.Equal(
            ["gga_release_start", "gga_game_start_error", "gga_release_session", "gga_release_rolled_back", "gga_release_start"],
            launch.Events().Where(e => e.Channel == "TGE" && e.Event != "gga_download_hu_config").Select(e => e.Event));
        Assert.Contains("does not start (System.EntryPointNotFoundException: ", Assert.Single(launch.Log.Messages(LogType.Error)));
        Assert.Equal(1, Application.ExitCode);
    }
}
