using System.Collections;
using Engine;

namespace QUORVEX.HotUpdate;

/// <summary>The roll-out table stage: its fetch and the two ways it ends.</summary>
public partial class HotUpdateManager
{
    public void NormalModeDownloadOutTime()
    {
        Log.Info("HotUpdate NormalModeDownloadOutTime");
        isOutTimeForConfig = true;
        OnDownloadConfigFailed();
    }

    private IEnumerator DownLoadConfig()
    {
        yield return null;
        SendEvent("gga_download_hu_config");

        // The table fetch is not wired to a download service yet, so every launch continues with the
        // images chosen at start-up, exactly as it does without a network.
        OnConfigFetchFailed();
    }

    /// <summary>The fetch failed; too late when the watchdog has already ended it.</summary>
    private void OnConfigFetchFailed()
    {
        if (isOutTimeForConfig)
        {
            return;
        }

        launcher!.StopTimingForDownloadConfig();
        OnDownloadConfigFailed();
    }

    private void OnDownloadConfigFailed()
    {
        HotUpdateCallBack.OnDownloadConfigFailed();
        launcher!.StartTask(LoadDll());
    }
}
