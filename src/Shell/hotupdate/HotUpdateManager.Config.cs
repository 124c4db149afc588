using System.Collections;
using System.Text;
using CDNConfig;
using Engine;
using GameFrameWork;

namespace QUORVEX.HotUpdate;

/// <summary>The roll-out table stage: its fetch in one of three ways, and the two ways it ends.</summary>
public partial class HotUpdateManager
{
    private const string ConfigUnitName = "NormalDownloadConfig";

    public void NormalModeDownloadOutTime()
    {
        Log.Info("HotUpdate NormalModeDownloadOutTime");
        isOutTimeForConfig = true;
        OnDownloadConfigFailed();
    }

    private IEnumerator DownLoadConfig()
    {
        yield return null;
        var location = HotUpdateInfo.GetConfigUrl();
        SendEvent("gga_download_hu_config");
        if (HotUpdateInfo.ConfigDownloadMode == 1)
        {
            NormalModeDownloadConfig();
        }
        else if (HotUpdateInfo.isLocalDebug)
        {
            // The local downloader calls back on its worker; the pipeline goes on on the main thread.
            LocalDownloader.CreateDownload(
                location,
                bytes => MainThread.Post(() => OnConfigText(Encoding.UTF8.GetString(bytes))),
                _ => MainThread.Post(OnDownloadConfigFailed));
        }
        else
        {
            CDNConfigHelper.GetInstance().GetCDNConfig(location, text =>
            {
                if (string.IsNullOrEmpty(text))
                {
                    OnDownloadConfigFailed();
                }
                else
                {
                    OnConfigText(text);
                }
            });
        }
    }

    private void NormalModeDownloadConfig()
    {
        launcher!.StartTimimgForDownloadConfig();
        isOutTimeForConfig = false;
        var savePath = GetInternalPath() + "/downloadConfig/config.csv";
        var unit = new DownloadUnit
        {
            name = ConfigUnitName,
            downUrl = HotUpdateInfo.GetNormalDownloadConfigUrl(),
            savePath = savePath,
            errorFunc = (u, message) =>
            {
                if (isOutTimeForConfig)
                {
                    return;
                }

                launcher.StopTimingForDownloadConfig();
                OnDownloadConfigFailed();
                QVDebugLog("HotUpdate normalMode downloadConfig failed:" + u.name + " error " + message);
            },
            completeFunc = u =>
            {
                if (isOutTimeForConfig)
                {
                    return;
                }

                launcher.StopTimingForDownloadConfig();
                if (ReadDownloaded(savePath) is not { } bytes)
                {
                    OnDownloadConfigFailed();
                    return;
                }

                OnConfigText(Encoding.UTF8.GetString(bytes));
                QVDebugLog("HotUpdate normalMode downloadConfig success:" + u.name);
            },
        };
        var downloads = DownloadManager.GetInstance();
        downloads.RemoveAllList(ConfigUnitName);
        downloads.DownloadCoroutineHandlerFileDirect(unit, true);
    }

    /// <summary>A fetched table goes to the decisions stage; one that does not parse counts as a failed fetch.</summary>
    private void OnConfigText(string text)
    {
        try
        {
            configTable = HotCSVTable.CreateTable("hotConfig", text);
        }
        catch (ArgumentException e)
        {
            Log.Warning("HotUpdate: the roll-out table cannot be read, the images in hand are kept: " + e.Message);
            OnDownloadConfigFailed();
            return;
        }

        OnDownloadConfigSuccess();
    }

    private void OnDownloadConfigFailed()
    {
        HotUpdateCallBack.OnDownloadConfigFailed();
        launcher!.StartTask(LoadDll());
    }

    private void OnDownloadConfigSuccess()
    {
        SendEvent("gga_download_hu_config_success");
        HotUpdateCallBack.OnDownloadConfigSuccess();
        launcher!.StartTask(ParseConfig());
    }
}
