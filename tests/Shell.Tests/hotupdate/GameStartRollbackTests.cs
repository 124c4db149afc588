/*
 * Stores releases that are intact but cannot start, and checks that the packaged game runs in the
 * same launch. The fixture writes each release with a matching key file, builds the scene and
 * steps until the packaged game logs its start; the tests then look at the analytics, the log, the
 * files on disk and the scene objects. Relaunching forgets the shell's state in memory but keeps
 * the folders, so whatever the next launch knows about a bad release was read from disk.
 */
using System.Text.Json;
using Engine;
using QUORVEX.HotUpdate;
using TestSupport;

namespace Shell.Tests.HotUpdate;

/// <summary>A stored release that passes its fingerprint check but does not start is rolled back in the same launch.</summary>
public sealed class GameStartRollbackTests : IDisposable
{
    private readonly LaunchFixture launch = new();

    public void Dispose() => launch.Dispose();

    [Theory]
    [InlineData("SampleHotAssembly", "System.EntryPointNotFoundException: SampleHotAssembly has no type GameStartByHotFix.")]
    [InlineData("ThrowingGame", "System.InvalidOperationException: ThrowingGame refuses to start.")]
    [InlineData("UnloadableTypeGame", "System.TypeLoadException: Could not load type 'GameStartByHotFix'")]
    public void TheLaunchAndTheNextOneStartThePackagedGameAndTheReleaseIsNeverTriedAgain(string release, string error)
    {
        var stored = HotUpdateManager.Encrypt(LaunchFixture.Fixture(release), true);
        // The fingerprint is taken over the scrambled bytes, the same value WriteStoredCopy puts
        // in the key file, so the release passes that check and fails at its start.
        var fingerprint = HotUpdateManager.GetSHA(stored);
        launch.WriteStoredCopy(stored);
        launch.BuildScene();
        launch.RunUntilGameStarted();

        var reports = launch.Events().Where(e => e.Event == "gga_game_start_error").ToList();
        // Each event goes to two channels, so one report on each means a single failed start.
        Assert.Equal(["TGE", "AoDE"], reports.Select(e => e.Channel));
        using (var properties = JsonDocument.Parse(reports[0].Properties))
        {
            Assert.Equal("GameMain", properties.RootElement.GetProperty("file").GetString());
            var text = properties.RootElement.GetProperty("error").GetString()!;
            Assert.StartsWith(error, text);
            // The report must hold the stack trace as well as the message: .NET writes each stack
            // frame as a line beginning with "at".
            Assert.Contains(" at ", text);
        }

        Assert.Equal(launch.PackagedFingerprint, launch.GameRecord.useSHA);
        Assert.Single(launch.Log.Messages(LogType.Info), m => m.StartsWith("GameMain started", StringComparison.Ordinal));
        Assert.Single(launch.Log.Messages(LogType.Warning), m => m.StartsWith("HotUpdate: release " + fingerprint + " of GameMain does not start", StringComparison.Ordinal));
        // A rollback the player never notices is logged as a warning, so nothing may appear at the
        // error or exception level.
        Assert.Empty(launch.Log.Messages(LogType.Exception).Concat(launch.Log.Messages(LogType.Error)));
        Assert.False(Application.IsQuitting);

        // Set aside, not deleted, and remembered among the shell's records.
        var aside = Path.Combine(launch.Storage, "rolledBackDll", fingerprint);
        Assert.False(File.Exists(launch.StoredFile));
        Assert.False(File.Exists(launch.StoredKey));
        Assert.Equal(stored, File.ReadAllBytes(Path.Combine(aside, "Release_GameMain.dll.bytes")));
        Assert.Equal("2|" + fingerprint, File.ReadAllText(Path.Combine(aside, "QVHOT_Release_GameMain")));
        Assert.True(launch.BadReleases.IsBad(fingerprint));
        Assert.Contains(fingerprint, File.ReadAllText(launch.BadReleases.FilePath));

        launch.Relaunch();
        launch.BuildScene();
        launch.RunUntilGameStarted();
        // State 0 is the packaged copy; a launch that runs the stored copy ends with 1.
        Assert.Equal(0, launch.GameRecord.chooseState);
        // The analytics file keeps the events of both launches, so a single report here proves
        // that the second launch did not try the release again.
        Assert.Single(launch.Events(), e => e.Event == "gga_game_start_error" && e.Channel == "TGE");
        Assert.True(launch.BadReleases.IsBad(fingerprint));
    }

    [Fact]
    public void OnlyTheLatestRolledBackCopyIsKeptAndEveryOneStaysBad()
    {
        var first = HotUpdateManager.Encrypt(LaunchFixture.Fixture("ThrowingGame"), true);
        var second = HotUpdateManager.Encrypt(LaunchFixture.Fixture("SampleHotAssembly"), true);
        // Each round is a whole launch with its own bad release. The relaunch at its end clears
        // the shell's state, so the next round begins with nothing but the files on disk.
        foreach (var release in new[] { first, second })
        {
            launch.WriteStoredCopy(release);
            launch.BuildScene();
            launch.RunUntilGameStarted();
            launch.Relaunch();
        }

        Assert.Equal([HotUpdateManager.GetSHA(second)], Directory.GetDirectories(Path.Combine(launch.Storage, "rolledBackDll")).Select(Path.GetFileName));
        Assert.True(launch.BadReleases.IsBad(HotUpdateManager.GetSHA(first)));
        Assert.True(launch.BadReleases.IsBad(HotUpdateManager.GetSHA(second)));
    }

    [Fact]
    public void NothingTheFailedStartChangedReachesTheGameThatRuns()
    {
        launch.WriteStoredCopy(HotUpdateManager.Encrypt(LaunchFixture.Fixture("ThrowingGame"), true));
        var check = launch.BuildScene();
        // Taken after the scene is built and before the first frame, so any later difference comes
        // from the launch itself.
        var before = SceneObject.Roots.Select(o => o.Name).ToList();
        launch.RunUntilGameStarted();
        TestHost.Step();

        // The two added names are what the running game leaves at the root. Both sides are sorted,
        // because the order of the roots is not under test.
        Assert.Equal(before.Append("Numbrook").Append("GameContentVersion").Order(), SceneObject.Roots.Select(o => o.Name).Order());
        Assert.All(["ThrowingGameRoot", "ThrowingGameChild", "ThrowingGameSceneObject"], name => Assert.Null(SceneObject.Find(name)));
        // A component added to an object that was there before would not show in the list of root
        // names, so the launcher's components are compared as well.
        Assert.Equal(["HotUpdateLauncher"], SceneObject.Find("HotUpdateLauncher")!.Components.Select(c => c.GetType().Name));
        Assert.True(check.SceneObject.ActiveSelf);
        Assert.True(check.des!.SceneObject.IsAlive);
        // The progress text must survive the failed start and must not have been moved under
        // another object.
        Assert.Null(check.des.SceneObject.Parent);
        Assert.Null(SceneManager.ActiveSceneName);
        Assert.Null(SceneManager.PendingSceneName);
        Assert.True(check.realShow!.ActiveSelf);
    }
}
