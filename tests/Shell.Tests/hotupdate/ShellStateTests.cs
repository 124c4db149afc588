/*
 * Checks that ShellState.Reset returns the shell's static state to its built-in values, so that a
 * second launch in one process inherits no manager, setting or callback from the first. The single
 * test launches, changes the statics, resets, compares them with what it noted beforehand, and
 * launches again through the same fixture.
 */
using QUORVEX;
using QUORVEX.HotUpdate;

namespace Shell.Tests.HotUpdate;

public sealed class ShellStateTests : IDisposable
{
    private readonly LaunchFixture launch = new();

    public void Dispose() => launch.Dispose();

    [Fact]
    public void ASecondLaunchInTheProcessRunsAFreshPipelineWithTheBuiltInSettings()
    {
        var builtIn = ("https://cdn.numbrook.example", HotUpdateInfo.DllEncryptKey);
        // ToArray takes a copy. The test later overwrites element 0 in place, and a kept reference
        // could change along with it.
        var builtInWhiteList = HotUpdateInfo.WhiteListEntries.ToArray();
        launch.BuildScene();
        launch.RunUntilGameStarted();
        var first = HotUpdateManager.Instance;
        HotUpdateInfo.CdnBaseUrl = "https://elsewhere.test";
        HotUpdateInfo.DllEncryptKey = "0123456789abcdef";
        HotUpdateInfo.WhiteListEntries[0] = "changed";
        HotUpdateInfo.CheckPercent("GameMain", 2, 50);
        HotUpdateInfo.CheckWhiteList();

        ShellState.Reset();

        Assert.NotSame(first, HotUpdateManager.Instance);
        Assert.Equal(builtIn, (HotUpdateInfo.CdnBaseUrl, HotUpdateInfo.DllEncryptKey));
        Assert.Equal("https://config.numbrook.example", CDNConfig.CDNConfigHelper.ServerUrlCloudFront);
        Assert.Equal(builtInWhiteList, HotUpdateInfo.WhiteListEntries);
        Assert.Null(HotUpdateInfo.percentDictionary);
        Assert.Null(HotUpdateInfo.whiteDeviceList);
        Assert.Null(HotUpdateCallBack.dllProgressCallBack);
        Assert.Null(HotUpdateCallBack.hotUpdateLauncher);

        launch.Relaunch();
        var check = launch.BuildScene();
        launch.RunUntilGameStarted();
        // The callback must belong to the object this second BuildScene returned, not to one left
        // from the first launch.
        Assert.Same(check, HotUpdateCallBack.dllProgressCallBack!.Target);
        Assert.Empty(first.hotUpdateDlls.Intersect(HotUpdateManager.Instance.hotUpdateDlls));
    }
}
