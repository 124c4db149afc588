using QUORVEX.HotUpdate;

namespace QUORVEX;

/// <summary>The shell's process-wide state, cleared in one place for a new launch in the same process.</summary>
public static class ShellState
{
    /// <summary>Forgets the pipeline, the hot-update settings and the launch screen's callbacks, the SDK facades' device classes, the user data store, the game's name and the privacy tools of an earlier launch.</summary>
    public static void Reset()
    {
        HotUpdateManager.Reset();
        HotUpdateInfo.Reset();
        ProbationSettings.Reset();
        ReportGuard.Reset();
        HotUpdateCallBack.Reset();
        CDNConfig.CDNConfigHelper.Reset();
        Tools.Wrapper.QVSDK.Reset();
        Tools.Wrapper.HelpshiftWrapper.Reset();
        MyCloudSync.UserFileData.Reset();
        MyCloudSync.CS_ConfigTable.Reset();
        PrivacyWebViewTools.PrivacyState.Reset();
    }
}
