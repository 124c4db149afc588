using Engine;
using GameFrameWork;

namespace QUORVEX.HotUpdate;

/// <summary>Immediate and next-use downloads of a release: the attempts, their watchdog, verification and storage.</summary>
public partial class HotUpdateManager
{
    /// <summary>Downloads whose fingerprint was not the table's, warned of once each in this launch.</summary>
    private readonly HashSet<string> mismatchesWarned = new(StringComparer.Ordinal);

    public void NetDownloadDllTimeOut(string dllName)
    {
        SendTimeOutDownloadDllEvent(dllName);
        QVDebugLog("下载Dll超时:" + dllName);
        downloadCount = 100000;
        isDownloadFinish = true;
        isSuccess = false;
        haveTimeOutDll.Add(dllName);
    }

    public void BackUpDownlodDll(DllVersion dllInfo, string dllKey)
    {
        var name = dllInfo.dllName;
        var unit = new DownloadUnit { name = "BackUp" + name, downUrl = HotUpdateInfo.ResolveReleaseUrl(configTable![dllKey]!.GetValue("Url")) };
        if (HotUpdateInfo.isLocalDebug)
        {
            unit.savePath = BackUpUnzipFolder(name) + "/" + PackagedFileName(dllInfo);
        }
        else
        {
            unit.savePath = Files.NextUseArchive(name);
            unit.isUnzip = true;
            unit.unzipPath = BackUpUnzipFolder(name);
            unit.isDeleAfterUnzip = true;
            unit.onlyEntry = PackagedFileName(dllInfo);
        }

        unit.errorFunc = (u, message) =>
        {
            QVDebugLog("下载Dll NextUse失败:" + u.name + " error " + message);
            SendEvent(PipelineEvents.NextUseDownloadFail, [PipelineEvents.FileKey, PipelineEvents.ErrorKey], [name, message]);
        };
        unit.completeFunc = u =>
        {
            QVDebugLog("下载Dll NextUse成功:" + u.name);
            OnDownloadBackUpDllFinish(dllInfo, dllKey);
        };
        SendEvent(PipelineEvents.NextUseDownload, [PipelineEvents.FileKey], [name]);
        var downloads = DownloadManager.GetInstance();
        downloads.RemoveAllList(unit.name);
        downloads.DownloadCoroutineHandlerFile(unit, true);
    }

    internal static int CalculateProgress(long curSize, long allSize) =>
        allSize == 0 ? 0 : (int)Math.Round((double)curSize / allSize * 100, MidpointRounding.AwayFromZero);

    private static string PackagedFileName(DllVersion dll) => dll.dllName + "_" + dll.dllVersion + ".dll.bytes";

    /// <summary>This process's own unpack folder: another Player on the same data folder unpacks beside it, never into it.</summary>
    private string UnzipFolder(string dllName) => ProcessOwnedPath.For(Files.SharedUnzipFolder(dllName));

    private string BackUpUnzipFolder(string dllName) => ProcessOwnedPath.For(Files.SharedNextUseUnzipFolder(dllName));

    private static void SendStartDownloadDllEvent(string dllName) => SendEvent(PipelineEvents.DllDownload, [PipelineEvents.FileKey], [dllName]);

    private static void SendSuccessDownloadDllEvent(string dllName) => SendEvent(PipelineEvents.DllDownloadSuccess, [PipelineEvents.FileKey], [dllName]);

    private static void SendFailDownloadDllEvent(string dllName, string failInfo) => SendEvent(PipelineEvents.DllDownloadFail, [PipelineEvents.FileKey, PipelineEvents.ErrorKey], [dllName, failInfo]);

    private static void SendTimeOutDownloadDllEvent(string dllName) => SendEvent(PipelineEvents.DllDownloadTimeOut, [PipelineEvents.FileKey], [dllName]);

    private void NetDownloadDll(string downloadURL, string dllName)
    {
        var dll = hotUpdateDlls.First(d => d.dllName == dllName);
        isDownloadFinish = false;
        isSuccess = false;
        var unit = new DownloadUnit
        {
            name = dllName,
            downUrl = downloadURL,
            savePath = Files.DownloadArchive(dllName),
            isUnzip = true,
            unzipPath = UnzipFolder(dllName),
            isDeleAfterUnzip = true,
            onlyEntry = PackagedFileName(dll),
        };
        launcher!.StartTimimgForDownloadDll(dllName);
        SendStartDownloadDllEvent(dllName);
        unit.progressFunc = (u, received, total) =>
        {
            if (!haveTimeOutDll.Contains(u.name))
            {
                RefreshDllProgress(CalculateProgress(received, total), u.name);
            }
        };
        unit.errorFunc = (u, message) =>
        {
            if (haveTimeOutDll.Contains(u.name))
            {
                return;
            }

            SendFailDownloadDllEvent(u.name, message);
            launcher.StopTimingForDownloadDll();
            QVDebugLog("下载Dll失败:" + u.name + " error " + message);
            isDownloadFinish = true;
            isSuccess = false;
            downloadCount++;
        };
        unit.completeFunc = u =>
        {
            if (haveTimeOutDll.Contains(u.name))
            {
                return;
            }

            SendSuccessDownloadDllEvent(u.name);
            launcher.StopTimingForDownloadDll();
            QVDebugLog("下载Dll成功:" + u.name);
            isDownloadFinish = true;
            isSuccess = true;
            downloadCount++;
        };
        var downloads = DownloadManager.GetInstance();
        downloads.RemoveAllList(dllName);
        downloads.DownloadCoroutineHandlerFile(unit, true);
    }

    private void RefreshDllProgress(int progress, string dllName) =>
        ReportGuard.Run("the progress text", () => HotUpdateCallBack.dllProgressCallBack?.Invoke(progress, dllName));

    /// <summary>Verifies a downloaded release; a verified one is stored with its key file and becomes the image in hand.</summary>
    private bool OnDllFileDownloadFinish(DllVersion dll, byte[] data, int downloadCount, string SHAFromConfig)
    {
        var fingerprint = GetSHA(data);
        if (fingerprint != SHAFromConfig)
        {
            if (mismatchesWarned.Add(dll.dllName + "|" + fingerprint))
            {
                Log.Warning("HotUpdate: the download of " + dll.dllName + " has the fingerprint " + fingerprint + ", not the roll-out table's " + SHAFromConfig + "; it is not used.");
            }

            return downloadCount > 2;
        }

        Lifecycle.KeepHealthyBeforeReplacing(dll);
        Files.Stored(dll).Write(dll, data, fingerprint);
        Lifecycle.Took(dll, new StoredRelease(data, fingerprint, ReleaseSource.Downloaded));
        return true;
    }

    private void OnDownloadBackUpDllFinish(DllVersion dllInfo, string dllKey)
    {
        var bytes = ReadUnpacked(BackUpUnzipFolder(dllInfo.dllName), PackagedFileName(dllInfo));
        if (bytes is null)
        {
            SendNextUseFailEvent(dllInfo.dllName, "the download holds no " + PackagedFileName(dllInfo));
            return;
        }

        var fingerprint = GetSHA(bytes);
        if (fingerprint != configTable![dllKey]!.GetValue("SHA"))
        {
            SendNextUseFailEvent(dllInfo.dllName, "its fingerprint is not the table's");
            return;
        }

        if (Files.NextUse(dllInfo).Write(dllInfo, bytes, fingerprint))
        {
            Log.Info("HotUpdate 保存NextUse成功:" + dllInfo.dllName);
            SendEvent(PipelineEvents.NextUseDownloadSuccess, [PipelineEvents.FileKey], [dllInfo.dllName]);
        }
        else
        {
            SendNextUseFailEvent(dllInfo.dllName, "it could not be stored");
        }
    }

    private static void SendNextUseFailEvent(string dllName, string error) =>
        SendEvent(PipelineEvents.NextUseDownloadFail, [PipelineEvents.FileKey, PipelineEvents.ErrorKey], [dllName, error]);

    /// <summary>The one file of an unpacked download, or null; the folder is emptied either way, so no launch finds what another left.</summary>
    private static byte[]? ReadUnpacked(string folder, string fileName)
    {
        var bytes = ReadDownloaded(folder + "/" + fileName);
        ClearUnpacked(folder);
        return bytes;
    }

    /// <summary>
    /// Empties this process's unpack folders and those of ended processes, so what a killed or timed-out download
    /// left is never found by a launch; a running Player's folders are left to it.
    /// </summary>
    private void ClearUnpackFolders()
    {
        foreach (var dll in hotUpdateDlls)
        {
            ClearUnpackFolders(Files.SharedUnzipFolder(dll.dllName));
            ClearUnpackFolders(Files.SharedNextUseUnzipFolder(dll.dllName));
        }
    }

    private static void ClearUnpackFolders(string shared)
    {
        // The folder without an owner is what builds before per-process folders left.
        ClearUnpacked(shared);
        ClearUnpacked(ProcessOwnedPath.For(shared));
        IEnumerable<string> ended = [];
        StoredFiles.Try(() => ended = ProcessOwnedPath.OfEndedProcesses(shared, folders: true), "the unpack folders of ended runs could not be listed beside " + shared);
        foreach (var folder in ended)
        {
            ClearUnpacked(folder);
        }
    }

    private static void ClearUnpacked(string folder)
    {
        if (Directory.Exists(folder))
        {
            StoredFiles.Try(() => Directory.Delete(folder, recursive: true), "the unpack folder could not be emptied at " + folder);
        }
    }

    /// <summary>An unpacked download, or null when it is missing or unreadable.</summary>
    private static byte[]? ReadDownloaded(string path)
    {
        byte[]? bytes = null;
        return StoredFiles.Try(() => bytes = StoredFiles.ReadBytes(path), "the download could not be read at " + path) ? bytes : null;
    }
}
