using Engine;
using Engine.Android;
using Engine.UI;
using NativeSdk;
using NativeSdk.Classes;
using QUORVEX.HotUpdate;
using TestSupport;

namespace Shell.Tests.HotUpdate;

/// <summary>Probation on the stepped clock: the health window, the kept healthy copy and a damaged record.</summary>
public sealed partial class ReleaseProbationTests : IDisposable
{
    private readonly LaunchFixture launch = new();

    public void Dispose() => launch.Dispose();

    private string HealthyFile => Path.Combine(launch.ShellRecords, "Release_Healthy_GameMain.dll.bytes");

    private string RecordFile => Path.Combine(launch.ShellRecords, "QVHOT_Probation_Release_GameMain");

    [Fact]
    public void AStartIsOnDiskBeforeTheEntryRunsAndTheHealthWindowCountsDrawnFramesOnly()
    {
        var v3 = Release(3);
        launch.WriteStoredCopy(v3);
        var fingerprint = HotUpdateManager.GetSHA(v3);
        launch.BuildScene();
        launch.RunUntilGameStarted();
        Assert.Contains("\"running\":true", File.ReadAllText(RecordFile));

        // 10 s of frames: 39 frames of 0.25 s after the start are not enough, the 40th is. One long frame counts as half a second.
        TestHost.Step(1, 30f);
        // The 30 s frame counts as 0.5 s, and 37 frames of 0.25 s add 9.25 s: 9.75 s in all, just
        // under the window. The single frame below brings it to 10 s, and the event goes out.
        TestHost.Step(37);
        Assert.DoesNotContain(launch.Sent(), e => e.Event == "gga_release_healthy");
        TestHost.Step();
        Assert.Single(launch.Sent(), e => e.Event == "gga_release_healthy" && e.Values()["SHA"] == fingerprint);
        Assert.Contains("\"healthy\":\"" + fingerprint + "\"", File.ReadAllText(RecordFile));
        Assert.Contains("\"running\":false", File.ReadAllText(RecordFile));

        // Healthy for good: a start that dies later is no failed start.
        launch.Relaunch();
        // The next relaunch cuts this start off before a health window is over. On probation that
        // would be reported as gga_release_crashed; here the fingerprint is already recorded as
        // healthy, so nothing is counted.
        launch.BuildScene();
        launch.RunUntilGameStarted();
        launch.Relaunch();
        launch.BuildScene();
        launch.RunUntilGameStarted();
        Assert.DoesNotContain(launch.Sent(), e => e.Event == "gga_release_crashed");
        Assert.Equal(fingerprint, launch.GameRecord.useSHA);
    }

    [Theory]
    [InlineData(false, "content version 3")]
    [InlineData(true, "content version 2")]
    public void ANextUseReleaseThatDiesGoesBackToTheKeptHealthyCopyOnlyWhenItsKeyVouchesForIt(bool tamper, string starts)
    {
        // v3 is kept aside while v4 is on probation, and v4 dies twice.
        var (v3, v4) = HealthyV3ThenV4Started();
        Assert.Equal(v3, File.ReadAllBytes(HealthyFile));
        Relaunch();
        if (tamper)
        {
            var bytes = File.ReadAllBytes(HealthyFile);
            bytes[^1] ^= 1;
            File.WriteAllBytes(HealthyFile, bytes);
        }

        Relaunch();
        Assert.Single(launch.Log.Messages(LogType.Info), m => m == "GameMain started, " + starts);
        var rolledBack = launch.Sent().Single(e => e.Event == "gga_release_rolled_back").Values();
        Assert.Equal((HotUpdateManager.GetSHA(v4), tamper ? "packaged" : HotUpdateManager.GetSHA(v3)), (rolledBack["SHA"], rolledBack["to"]));
        Assert.True(launch.BadReleases.IsBad(HotUpdateManager.GetSHA(v4)));
        Assert.False(File.Exists(HealthyFile));
    }

    [Fact]
    public void ARollBackNamesTheStoredHealthyReleaseThatStartsWhenNoCopyIsKept()
    {
        var v3 = Release(3);
        launch.WriteStoredCopy(v3);
        var v3Fingerprint = HotUpdateManager.GetSHA(v3);
        var crashing = HotUpdateManager.GetSHA(Release(4));
        // The record claims one failed start and a run still going. No live run holds it, so this
        // launch counts that run as failure two and rolls back. No copy of v4 is on disk; v3 is
        // found in the stored file by its fingerprint.
        File.WriteAllText(RecordFile, "{\"healthy\":\"" + v3Fingerprint + "\",\"trial\":\"" + crashing + "\",\"failedStarts\":1,\"running\":true}");
        Launch(healthy: false);

        Assert.Contains("GameMain started, content version 3", launch.Log.Messages(LogType.Info));
        var rolledBack = launch.Sent().Single(e => e.Event == "gga_release_rolled_back").Values();
        Assert.Equal((crashing, v3Fingerprint), (rolledBack["SHA"], rolledBack["to"]));
        Assert.Contains(launch.Log.Messages(LogType.Warning), m => m.StartsWith("HotUpdate: release " + crashing, StringComparison.Ordinal) && m.EndsWith("the last healthy release " + v3Fingerprint + " starts instead.", StringComparison.Ordinal));
    }

    [Fact]
    public void ANextUseReleaseThatThrowsAtItsStartGoesBackToTheHealthyOneInTheSameLaunch()
    {
        var v3 = Release(3);
        launch.WriteStoredCopy(v3);
        Launch(healthy: true);
        var throwing = HotUpdateManager.Encrypt(LaunchFixture.Fixture("ThrowingGame"), true);
        File.WriteAllBytes(launch.NextUseFile, throwing);
        File.WriteAllText(launch.NextUseKey, "2|" + HotUpdateManager.GetSHA(throwing));
        Relaunch();

        Assert.Single(launch.Log.Messages(LogType.Info), m => m == "GameMain started, content version 3");
        var rolledBack = launch.Sent().Single(e => e.Event == "gga_release_rolled_back").Values();
        Assert.Equal((HotUpdateManager.GetSHA(throwing), HotUpdateManager.GetSHA(v3)), (rolledBack["SHA"], rolledBack["to"]));
        Assert.Equal(
            [("stored", HotUpdateManager.GetSHA(throwing)), ("stored", HotUpdateManager.GetSHA(v3))],
            launch.Sent().Where(e => e.Event == "gga_release_start").Skip(1).Select(e => (e.Values()["source"], e.Values()["SHA"])));
        Assert.Equal(v3, File.ReadAllBytes(launch.StoredFile));
        Assert.False(File.Exists(HealthyFile));

        // The game that runs instead starts in a clean scene: its own services are the only ones.
        Assert.Empty(launch.Log.Messages(LogType.Error).Concat(launch.Log.Messages(LogType.Exception)));
    }

    [Theory]
    [InlineData("cut short")]
    [InlineData("far longer than a record")]
    public void ADamagedRecordCostsOneWarningAndTheReleaseStartsOnProbationAfresh(string damage)
    {
        var v3 = Release(3);
        launch.WriteStoredCopy(v3);
        File.WriteAllText(RecordFile, damage == "cut short"
            ? "{\"healthy\":\"../../etc\","
            : "{\"healthy\":\"\",\"trial\":\"" + HotUpdateManager.GetSHA(v3) + "\",\"failedStarts\":1,\"running\":true}" + new string(' ', 70_000));
        Launch(healthy: false);

        Assert.Single(launch.Log.Messages(LogType.Warning), m => m.StartsWith("HotUpdate:", StringComparison.Ordinal));
        Assert.Contains(launch.Log.Messages(LogType.Warning), m => m == "HotUpdate: the probation record of GameMain at " + RecordFile + " is damaged and has no sound copy; it starts afresh.");
        Assert.Contains("\"running\":true", File.ReadAllText(RecordFile));
    }

    [Theory]
    [InlineData(0, QuitCause.Signal, false)]
    [InlineData(1, QuitCause.Signal, true)]
    [InlineData(1, QuitCause.WindowClosed, true)]
    [InlineData(1, QuitCause.ExitTimer, true)]
    [InlineData(1, QuitCause.BackKey, true)]

    // The release's own quit proves nothing: only one the player asked for does.
    [InlineData(1, QuitCause.Code, false)]
    public void AQuitProvesAReleaseHealthyOnlyWhenThePlayerAskedForItOnceTheGameWasOnScreen(int framesAfterEntry, QuitCause cause, bool healthy)
    {
        var v3 = Release(3);
        launch.WriteStoredCopy(v3);
        launch.BuildScene();
        launch.RunUntilGameStarted();
        TestHost.Step(framesAfterEntry);
        if (cause == QuitCause.BackKey)
        {
            Keyboard.Update(string.Empty, false, false, Key.Escape);
            Application.Quit();
        }
        else
        {
            Application.Quit(cause);
        }

        FrameLoop.Shutdown();

        Assert.Equal(cause, Application.QuitCause);
        Assert.Equal(healthy, launch.Sent().Any(e => e.Event == "gga_release_healthy"));
        Assert.Contains(healthy ? "\"running\":false" : "\"running\":true", File.ReadAllText(RecordFile));

        // A quit that proved nothing is a failed start at the next launch.
        Relaunch();
        Assert.Equal(healthy ? 0 : 1, launch.Sent().Count(e => e.Event == "gga_release_crashed"));
    }

    [Fact]
    public void AStartOnProbationInARunStillAliveIsNotCountedAsFailedByTheLaunchesBesideIt()
    {
        var v3 = Release(3);
        launch.WriteStoredCopy(v3);
        Launch(healthy: false);
        launch.Relaunch();

        // The first run lives on: its lock is held as its process holds it (the relaunch let go of this process's own).
        using (new FileStream(RecordFile + ".lock", FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            Launch(healthy: false);
            Relaunch();
            Assert.Contains("HotUpdate: release " + HotUpdateManager.GetSHA(v3) + " of GameMain is on probation in another run on this device that is still alive; its start is not counted as failed.", launch.Log.Messages(LogType.Info));
            Assert.Contains("GameMain started, content version 3", launch.Log.Messages(LogType.Info));
            Assert.DoesNotContain(launch.Sent(), e => e.Event is "gga_release_crashed" or "gga_release_rolled_back");
        }

        // Once no live run holds it, a start that died is counted.
        Relaunch();
        // Three launches have ended without a health window by now, yet one crash is reported: the
        // two made beside the held lock counted nothing.
        Assert.Single(launch.Sent(), e => e.Event == "gga_release_crashed");
    }

    [Fact]
    public void AReleaseWhoseStartCannotBePutOnDiskIsNotStartedAndThePackagedCopyIs()
    {
        var v3 = Release(3);
        launch.WriteStoredCopy(v3);

        // Folders where the record and its copy go: no write of them can succeed, as on a full disk.
        Directory.CreateDirectory(RecordFile);
        Directory.CreateDirectory(RecordFile + ".copy");
        Launch(healthy: false);

        Assert.Single(launch.Log.Messages(LogType.Info), m => m.StartsWith("GameMain started, ", StringComparison.Ordinal));
        Assert.Contains("GameMain started, content version 2", launch.Log.Messages(LogType.Info));
        var warning = Assert.Single(launch.Log.Messages(LogType.Warning), m => m.StartsWith("HotUpdate:", StringComparison.Ordinal));
        Assert.StartsWith("HotUpdate: release " + HotUpdateManager.GetSHA(v3) + " of GameMain does not start, as its probation record could not be written at " + RecordFile, warning);
        Assert.EndsWith("the packaged copy starts instead.", warning);
        Assert.Equal(["packaged"], launch.Sent().Where(e => e.Event == "gga_release_start").Select(e => e.Values()["source"]));
        Assert.Equal(v3, File.ReadAllBytes(launch.StoredFile));

        // No lock without a record: a later launch would take the record for one erased.
        Assert.False(File.Exists(RecordFile + ".lock"));
    }

    [Fact]
    public void AnAnalyticsCallThatThrowsOnEveryEventCostsOneWarningAndTheGameStarts()
    {
        AndroidBridge.Register(QvsdkClass.ClassName, new AnalyticsThatThrows(launch.Storage));
        launch.WriteStoredCopy(Release(3));
        launch.BuildScene();
        launch.RunUntilGameStarted();

        Assert.Contains("GameMain started, content version 3", launch.Log.Messages(LogType.Info));
        Assert.Equal(
            ["HotUpdate: the analytics event failed (Engine.Android.AndroidJavaException: the analytics service is down); the launch goes on, and further failures of it in this run are not logged."],
            launch.Log.Messages(LogType.Warning).Where(m => m.StartsWith("HotUpdate:", StringComparison.Ordinal)));
        Assert.Empty(launch.Log.Messages(LogType.Exception).Concat(launch.Log.Messages(LogType.Error)));
    }

    /// <summary>
    /// A release's fingerprint is taken over these scrambled bytes, so GetSHA is given this result
    /// and not the plain image.
    /// </summary>
    private byte[] Release(int contentVersion) => HotUpdateManager.Encrypt(GameImages.WithContentVersion(launch.GameImage, contentVersion), true);

    /// <summary>
    /// Ends the current run as a kill would, then goes through a launch whose health window stays
    /// unfinished. Call launch.Relaunch alone where something has to happen between the two runs.
    /// </summary>
    private void Relaunch()
    {
        launch.Relaunch();
        Launch(healthy: false);
    }

    /// <summary>One launch to its game; a healthy one then runs its health window, any other just ends, as a killed run does.</summary>
    private void Launch(bool healthy)
    {
        launch.BuildScene();
        launch.RunUntilGameStarted();
        if (healthy)
        {
            TestHost.Step(40);
        }
    }

    /// <summary>The device's SDK class as the pipeline uses it, with both analytics channels throwing.</summary>
    private sealed class AnalyticsThatThrows(string storage) : IDeviceClass
    {
        public object? CallStatic(string method, object?[] args, Type resultKind) => method switch
        {
            "GInPth" => storage,
            "GShRPth" => storage + "-shell",
            "gDID" => "test-device",
            "TGE" or "AoDE" => throw new AndroidJavaException("the analytics service is down"),
            _ => throw new AndroidJavaException("java.lang.NoSuchMethodError: " + method),
        };

        public IDeviceObject Construct(object?[] args) => throw new AndroidJavaException("java.lang.NoSuchMethodError: <init>");
    }
}
