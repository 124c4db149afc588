using System.Collections;
using System.Security.Cryptography;
using System.Text;
using CDNConfig;
using Engine;
using GameFrameWork;

namespace QUORVEX.HotUpdate;

/// <summary>The roll-out table stage: its fetch in one of three ways, its signature check, and the two ways it ends.</summary>
public partial class HotUpdateManager
{
    private const string ConfigUnitName = "NormalDownloadConfig";
    private const string SignatureUnitName = "NormalDownloadConfigSignature";

    /// <summary>Fetches the table (or, when asked, its signature file); null when it could not be had.</summary>
    private delegate void ConfigFileFetch(bool signature, Action<byte[]?> fetched);

    public void NormalModeDownloadOutTime()
    {
        Log.Info("HotUpdate NormalModeDownloadOutTime");
        isOutTimeForConfig = true;
        OnDownloadConfigFailed();
    }

    /// <summary>A table on this machine needs no network; for any other the device's own network state tells.</summary>
    private static bool CanReachConfigSource()
    {
        var source = HotUpdateInfo.ConfigDownloadMode == 1 ? HotUpdateInfo.GetNormalDownloadConfigUrl() : CDNConfigHelper.ServerUrlCloudFront;
        return (Uri.TryCreate(source, UriKind.Absolute, out var uri) && uri.IsLoopback) || isNetworkConnected();
    }

    private static string SignatureOf(string location, bool signature) => signature ? location + TableSignature.FileSuffix : location;

    private IEnumerator DownLoadConfig()
    {
        yield return null;
        var location = HotUpdateInfo.GetConfigUrl();
        SendEvent("gga_download_hu_config");
        if (!HotUpdateInfo.isLocalDebug && !CanReachConfigSource())
        {
            // Nothing to wait for: the launch goes on at once with the images in hand.
            Log.Info("HotUpdate: the device reports no network; the roll-out table is not fetched.");
            OnDownloadConfigFailed();
        }
        else if (HotUpdateInfo.ConfigDownloadMode == 1)
        {
            NormalModeDownloadConfig();
        }
        else if (HotUpdateInfo.isLocalDebug)
        {
            FetchConfig((signature, fetched) => FetchLocally(SignatureOf(location, signature), fetched));
        }
        else
        {
            FetchConfig((signature, fetched) => FetchFromConfigService(SignatureOf(location, signature), fetched));
        }
    }

    private void NormalModeDownloadConfig()
    {
        launcher!.StartTimimgForDownloadConfig();
        isOutTimeForConfig = false;
        var url = HotUpdateInfo.GetNormalDownloadConfigUrl();
        var savePath = GetInternalPath() + "/downloadConfig/config.csv";
        FetchConfig((signature, fetched) => DownloadConfigFile(
            signature ? SignatureUnitName : ConfigUnitName, SignatureOf(url, signature), SignatureOf(savePath, signature), fetched));
    }

    /// <summary>The table, then its signature when a key is set; the table counts as fetched only with both in hand.</summary>
    private void FetchConfig(ConfigFileFetch fetch) =>
        fetch(false, table =>
        {
            if (table is null || HotUpdateInfo.TablePublicKey is null)
            {
                OnConfigFetched(table, null);
                return;
            }

            fetch(true, signature => OnConfigFetched(table, signature ?? []));
        });

    /// <summary>One file through the download service; a result after the watchdog fired is ignored.</summary>
    private void DownloadConfigFile(string unitName, string url, string savePath, Action<byte[]?> fetched)
    {
        var unit = new DownloadUnit
        {
            name = unitName,
            downUrl = url,
            savePath = savePath,
            errorFunc = (u, message) =>
            {
                if (!isOutTimeForConfig)
                {
                    QVDebugLog("HotUpdate normalMode downloadConfig failed:" + u.name + " error " + message);
                    fetched(null);
                }
            },
            completeFunc = u =>
            {
                if (!isOutTimeForConfig)
                {
                    QVDebugLog("HotUpdate normalMode downloadConfig success:" + u.name);
                    fetched(ReadDownloaded(savePath));
                }
            },
        };
        var downloads = DownloadManager.GetInstance();
        downloads.RemoveAllList(unitName);
        downloads.DownloadCoroutineHandlerFileDirect(unit, true);
    }

    /// <summary>The local downloader calls back on its worker; the pipeline goes on on the main thread.</summary>
    private static void FetchLocally(string url, Action<byte[]?> fetched)
    {
        var result = MainThread.ExpectPost();
        LocalDownloader.CreateDownload(url, bytes => result.Post(() => fetched(bytes)), _ => result.Post(() => fetched(null)));
    }

    private static void FetchFromConfigService(string fileName, Action<byte[]?> fetched) =>
        CDNConfigHelper.GetInstance().GetCDNConfig(fileName, text => fetched(string.IsNullOrEmpty(text) ? null : Encoding.UTF8.GetBytes(text)));

    /// <summary>A fetched table goes to the decisions stage unless it is missing, not signed by the publisher, or unreadable.</summary>
    private void OnConfigFetched(byte[]? table, byte[]? signature)
    {
        launcher!.StopTimingForDownloadConfig();
        if (table is null)
        {
            OnDownloadConfigFailed();
            return;
        }

        if (HotUpdateInfo.TablePublicKey is { } key && !IsSignedBy(table, signature!, key))
        {
            Log.Warning("HotUpdate: the roll-out table is not signed with the publisher's key; the images in hand are kept.");
            SendEvent("gga_download_hu_config_fail", ["StatusCode"], ["BadSignature"]);
            OnDownloadConfigFailed();
            return;
        }

        try
        {
            configTable = HotCSVTable.CreateTable("hotConfig", Encoding.UTF8.GetString(table));
        }
        catch (ArgumentException e)
        {
            Log.Warning("HotUpdate: the roll-out table cannot be read, the images in hand are kept: " + e.Message);
            OnDownloadConfigFailed();
            return;
        }

        OnDownloadConfigSuccess();
    }

    /// <summary>A key that cannot be read verifies nothing: the table is refused rather than taken unchecked.</summary>
    private static bool IsSignedBy(byte[] table, byte[] signature, string key)
    {
        try
        {
            return TableSignature.Verify(table, Encoding.ASCII.GetString(signature), key);
        }
        catch (CryptographicException e)
        {
            Log.Error("HotUpdate: the table signing key setting is not a P-256 public key (" + e.Message + ").");
            return false;
        }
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
