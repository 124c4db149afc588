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
    private const string MetadataUnitName = "NormalDownloadConfigMetadata";

    /// <summary>Fetches one of the table's files, named by its suffix and bounded in size; null when it could not be had.</summary>
    private delegate void ConfigFileFetch(ConfigFile file, Action<byte[]?> fetched);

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

    private IEnumerator DownLoadConfig()
    {
        yield return null;
        ClearUnpackFolders();
        var location = HotUpdateInfo.GetConfigUrl();
        SendEvent(PipelineEvents.ConfigDownload);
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
            FetchConfig((file, fetched) => FetchLocally(location + file.Suffix, file.MaxBytes, fetched));
        }
        else
        {
            FetchConfig((file, fetched) => FetchFromConfigService(location + file.Suffix, file.MaxBytes, fetched));
        }
    }

    private void NormalModeDownloadConfig()
    {
        launcher!.StartTimimgForDownloadConfig();
        isOutTimeForConfig = false;
        var url = HotUpdateInfo.GetNormalDownloadConfigUrl();
        var savePath = Files.DownloadedTable;
        FetchConfig((file, fetched) => DownloadConfigFile(file.UnitName, url + file.Suffix, savePath + file.Suffix, file.MaxBytes, fetched), together: true);
    }

    /// <summary>
    /// The table, then, when a key is set, its signature and its metadata; the table counts as fetched only
    /// with all of them in hand, so the table's watchdog covers each. The download service fetches the two at
    /// once; the other ways report each file's failure or serve one download at a time, so there they follow
    /// each other.
    /// </summary>
    /// <remarks>
    /// The three are separate files, so a publish between two of the fetches hands the device files of two
    /// publishes; such a set is fetched once more, under the same watchdog, before it counts as refused.
    /// </remarks>
    private void FetchConfig(ConfigFileFetch fetch, bool together = false, bool again = false) =>
        fetch(ConfigFile.Table, table =>
        {
            if (table is null || HotUpdateInfo.TablePublicKey is null)
            {
                OnConfigFetched(table, null, null, null);
                return;
            }

            void Fetched(byte[]? signature, byte[]? metadata) =>
                OnConfigFetched(table, signature ?? [], metadata, again ? null : () => FetchConfig(fetch, together, again: true));

            if (!together)
            {
                fetch(ConfigFile.Signature, signature => fetch(ConfigFile.Metadata, metadata => Fetched(signature, metadata)));
                return;
            }

            byte[]? signatureBytes = null, metadataBytes = null;
            var waiting = 2;
            Action<byte[]?> Arrival(Action<byte[]?> keep) => bytes =>
            {
                keep(bytes);
                if (--waiting == 0)
                {
                    Fetched(signatureBytes, metadataBytes);
                }
            };

            fetch(ConfigFile.Signature, Arrival(bytes => signatureBytes = bytes));
            fetch(ConfigFile.Metadata, Arrival(bytes => metadataBytes = bytes));
        });

    /// <summary>One file through the download service; a result after the watchdog fired is ignored.</summary>
    private void DownloadConfigFile(string unitName, string url, string savePath, long maxBytes, Action<byte[]?> fetched)
    {
        var unit = new DownloadUnit
        {
            name = unitName,
            downUrl = url,
            savePath = savePath,
            maxBytes = maxBytes,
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
    private static void FetchLocally(string url, long maxBytes, Action<byte[]?> fetched)
    {
        var result = MainThread.ExpectPost();
        LocalDownloader.CreateDownload(url, bytes => result.Post(() => fetched(bytes)), _ => result.Post(() => fetched(null)), maxBytes);
    }

    private static void FetchFromConfigService(string fileName, long maxBytes, Action<byte[]?> fetched) =>
        CDNConfigHelper.GetInstance().GetCDNConfig(fileName, text =>
        {
            if (string.IsNullOrEmpty(text))
            {
                fetched(null);
                return;
            }

            var bytes = Encoding.UTF8.GetBytes(text);
            if (bytes.Length > maxBytes)
            {
                Log.Warning($"HotUpdate: {fileName} from the configuration service passes the limit of {maxBytes} bytes; it is not read.");
                fetched(null);
                return;
            }

            fetched(bytes);
        });

    /// <summary>A fetched table goes to the decisions stage unless it is missing, not the publisher's latest, or unreadable.</summary>
    private void OnConfigFetched(byte[]? table, byte[]? signature, byte[]? metadata, Action? fetchAgain)
    {
        if (table is null)
        {
            launcher!.StopTimingForDownloadConfig();
            OnDownloadConfigFailed();
            return;
        }

        if (HotUpdateInfo.TablePublicKey is { } keys && Refusal(table, signature!, metadata, keys) is { } refusal)
        {
            if (fetchAgain is not null && NamesOtherBytes(metadata, table))
            {
                Log.Info($"HotUpdate: the roll-out table's metadata names other bytes ({refusal.StatusCode}), as when a publish comes between the fetches; they are fetched once more.");
                fetchAgain();
                return;
            }

            launcher!.StopTimingForDownloadConfig();
            Log.Warning(refusal.Warning);
            SendEvent(PipelineEvents.ConfigDownloadFail, [PipelineEvents.StatusCodeKey], [refusal.StatusCode]);
            OnDownloadConfigFailed();
            return;
        }

        launcher!.StopTimingForDownloadConfig();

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

    /// <summary>Why the table is refused; null when it is taken, with the releases it recalls kept. A key that cannot be read verifies nothing.</summary>
    private TableRefusal? Refusal(byte[] table, byte[] signature, byte[]? metadata, string keys)
    {
        try
        {
            var trust = TableTrust.Load(Files.TableTrust);
            var refusal = trust.Admit(table, signature, metadata, keys, HotUpdateInfo.GetPublishedTablePath(), HotUpdateInfo.Clock());
            recalledReleases = trust.Recalled;
            return refusal;
        }
        catch (CryptographicException e)
        {
            Log.Error("HotUpdate: the table signing key setting is not a P-256 public key (" + e.Message + ").");
            return new TableRefusal(TableRefusalCode.BadSignature, "the key setting is not a P-256 public key");
        }
    }

    /// <summary>Whether readable metadata describes another table than the one fetched: the sign of a publish between the fetches.</summary>
    private static bool NamesOtherBytes(byte[]? metadata, byte[] table)
    {
        try
        {
            return metadata is not null && !TableMetadata.Read(metadata).Metadata.Names(table);
        }
        catch (FormatException)
        {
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
        SendEvent(PipelineEvents.ConfigDownloadSuccess);
        HotUpdateCallBack.OnDownloadConfigSuccess();
        launcher!.StartTask(ParseConfig());
    }

    /// <summary>One of the files a table is fetched with: the name's suffix, the download unit's name and its size bound.</summary>
    private sealed record ConfigFile(string Suffix, string UnitName, long MaxBytes)
    {
        public static ConfigFile Table => new(string.Empty, ConfigUnitName, HotUpdateInfo.MaxTableBytes);

        public static ConfigFile Signature => new(TableSignature.FileSuffix, SignatureUnitName, HotUpdateInfo.MaxTableSignatureBytes);

        public static ConfigFile Metadata => new(TableMetadata.FileSuffix, MetadataUnitName, HotUpdateInfo.MaxTableMetadataBytes);
    }
}
