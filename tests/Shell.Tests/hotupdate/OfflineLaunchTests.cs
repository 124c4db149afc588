/*
 * Measures how soon the game starts when the roll-out table cannot be fetched, and checks that the
 * fetch fails once without retries. The tests build a scene on a LaunchFixture and step it at a
 * fixed frame length, because the limit is counted in frames after the logo. StepWhile lets
 * awaited background work finish before each frame, so the count reflects the pipeline's own
 * waiting and not the speed of the machine. The last test covers the exception: a table served
 * from this machine.
 */
using Engine;
using GameFrameWork;
using NativeSdk;
using QUORVEX.HotUpdate;
using TestSupport;

namespace Shell.Tests.HotUpdate;

/// <summary>A launch that cannot reach its roll-out table starts the game in hand without waiting, at 60 frames a second.</summary>
public sealed class OfflineLaunchTests : IDisposable
{
    private const float Frame = 1f / 60;

    // 250 ms after the logo at 60 frames a second.
    private const int FramesAllowedAfterLogo = 15;

    private const string NoNetwork = "HotUpdate: the device reports no network; the roll-out table is not fetched.";

    private readonly LaunchFixture launch = new();

    public OfflineLaunchTests()
    {
        // The services' real waits between retries, so a retry would show in the log and in the time taken.
        launch.Downloads.RetryDelay = TimeSpan.FromSeconds(1);
        KelvoWebRequestHelperV2.GetInstance().RetryDelay = TimeSpan.FromSeconds(1);
    }

    public void Dispose() => launch.Dispose();

    [Theory]
    [InlineData("the CDN refuses connections", 1, true)]
    [InlineData("the configuration service refuses connections", 0, true)]
    [InlineData("the device reports no network", 1, false)]
    public void ATableThatCannotBeHadEndsTheFetchAtOnceAndTheGameInHandStarts(string why, int downloadMode, bool networkConnected)
    {
        // Mode 1 reads the table from the CDN and mode 0 from the configuration service; the
        // fixture points both at ports where nobody listens.
        HotUpdateInfo.ConfigDownloadMode = downloadMode;
        if (!networkConnected)
        {
            DesktopDevice.Register(new DeviceProfile { StorageDirectory = launch.Storage, DeviceId = "test-device", NetworkConnected = false });
            // The host must not be a loopback address, since a table on this machine is fetched
            // even when the device reports no network.
            HotUpdateInfo.CdnBaseUrl = "http://cdn.numbrook.invalid";
        }

        var check = launch.BuildScene(logo: true);
        // One frame runs first and the logo is confirmed, so the wait below really measures from
        // the logo's end.
        FrameLoop.Step(Frame);
        Assert.True(check.showQuorvex);
        StepWhile(() => check.showQuorvex);
        var framesAfterLogo = StepWhile(() => !launch.GameStarted);

        Assert.True(framesAfterLogo <= FramesAllowedAfterLogo, $"{why}: the game started {framesAfterLogo} frames after the logo");
        var lines = launch.Log.Messages(LogType.Info).ToList();
        Assert.Single(lines, "HotUpdate:OnDownloadConfigFailed");
        Assert.Single(lines, "GameMain started, content version 2");
        // The line belongs to the case without network; a refused connection must fail by being
        // tried.
        Assert.Equal(networkConnected ? 0 : 1, lines.Count(l => l == NoNetwork));
        Assert.DoesNotContain(launch.Log.Messages(LogType.Warning), m => m.Contains("retry", StringComparison.Ordinal) || m.Contains("attempt 2", StringComparison.Ordinal));
        Assert.Single(launch.Sent(), e => e.Event == "gga_download_hu_config");
        // The failure must also stop the table's watchdog, or it could expire later in a launch
        // that has already moved on.
        Assert.False(HotUpdateCallBack.hotUpdateLauncher!.isTimingForConfig);
    }

    [Fact]
    public void ATableOnThisMachineIsFetchedEvenWhenTheDeviceReportsNoNetwork()
    {
        DesktopDevice.Register(new DeviceProfile { StorageDirectory = launch.Storage, DeviceId = "test-device", NetworkConnected = false });
        // Serves a table without releases from a loopback address.
        using var cdn = new RolloutCdn(RolloutCdn.TableOf());
        launch.BuildScene();
        launch.RunUntilGameStarted();

        Assert.Contains("HotUpdate:OnDownloadConfigSuccess", launch.Log.Messages(LogType.Info));
        Assert.DoesNotContain(NoNetwork, launch.Log.Messages(LogType.Info));
    }

    /// <summary>Steps 60-a-second frames while the condition holds, each after the background work it awaits; returns how many.</summary>
    private static int StepWhile(Func<bool> condition)
    {
        var frames = 0;
        // The condition is tested before each frame, so one that is already false gives 0. The cap
        // of 600 frames is 10 s of game time.
        for (; condition() && frames < 600; frames++)
        {
            // Without this wait, frames would pass while a background task was still running and
            // inflate the count.
            MainThread.WaitForExpectedWork(TimeSpan.FromSeconds(10));
            FrameLoop.Step(Frame);
        }

        Assert.False(condition(), "still waiting after 600 frames");
        return frames;
    }
}
