/*
 * Fetches releases of the assemblies in two ways and stores those whose SHA-512 matches the
 * roll-out table. For immediate use, NetDownloadDll queues one attempt; its callbacks or the
 * watchdog's NetDownloadDllTimeOut set isDownloadFinish, isSuccess and downloadCount, which the
 * NormalDownload coroutine polls before passing the unpacked bytes to OnDllFileDownloadFinish.
 * Those fields are shared by the records, so immediate downloads must run one after another. For
 * next use, BackUpDownlodDll queues and returns, and OnDownloadBackUpDllFinish stores the result
 * under back-up names. ClearUnpackFolders must run before either kind starts, because it deletes
 * the folders they unpack into.
 */
using Engine;
using GameFrameWork;

namespace QUORVEX.HotUpdate;

/// <summary>Immediate and next-use downloads of a release: the attempts, their watchdog, verification and storage.</summary>
public partial class HotUpdateManager
{
    /// <summary>
    /// Ends the record for this launch: NormalDownload sees a finished, unsuccessful attempt and
    /// leaves its loop, so the image in hand stays in use.
    /// </summary>
    public void NetDownloadDllTimeOut(string dllName)
    {
        SendTimeOutDownloadDllEvent(dllName);
        QVDebugLog("下载Dll超时:" + dllName);
        // Far above the limit of 3 that NormalDownload tests, so no further attempt follows, even
        // when the first one timed out.
        downloadCount = 100000;
        isDownloadFinish = true;
        isSuccess = false;
        // The download itself may still report later; its callbacks look the name up here and drop
        // the result, which would otherwise overwrite the shared fields while another record is
        // being polled.
        haveTimeOutDll.Add(dllName);
    }

    /// <summary>
    /// The caller does not wait for this download. The key is passed along because it may carry the
    /// white-list suffix: address and fingerprint must come from the same table row.
    /// </summary>
    public void BackUpDownlodDll(DllVersion dllInfo, string dllKey)
    {
        var internalPath = GetInternalPath();
        var name = dllInfo.dllName;
        // The prefix keeps this unit's name apart from an immediate download of the same assembly,
        // which is queued under the bare name.
        var unit = new DownloadUnit { name = "BackUp" + name, downUrl = HotUpdateInfo.ResolveReleaseUrl(configTable![dllKey]!.GetValue("Url")) };
        if (HotUpdateInfo.isLocalDebug)
        {
            // The local source serves the raw file, so it is saved straight to the place where the
            // completion handler looks for an unpacked one.
            unit.savePath = BackUpUnzipFolder(internalPath, name) + "/" + PackagedFileName(dllInfo);
        }
        else
        {
            // The archive's file name is a fixed literal; the folder above it is what tells the
            // assemblies apart.
            unit.savePath = internalPath + "/downloadBackUpDll/" + name + "/zip/dllName.zip";
            unit.isUnzip = true;
            unit.unzipPath = BackUpUnzipFolder(internalPath, name);
            unit.isDeleAfterUnzip = true;
            unit.onlyEntry = PackagedFileName(dllInfo);
        }

        unit.errorFunc = (u, message) =>
        {
            QVDebugLog("下载Dll NextUse失败:" + u.name + " error " + message);
            SendEvent("gga_dll_back_up_fail", ["file", "error"], [name, message]);
        };
        unit.completeFunc = u =>
        {
            QVDebugLog("下载Dll NextUse成功:" + u.name);
            OnDownloadBackUpDllFinish(dllInfo, dllKey);
        };
        SendEvent("gga_dll_back_up", ["file"], [name]);
        var downloads = DownloadManager.GetInstance();
        downloads.RemoveAllList(unit.name);
        downloads.DownloadCoroutineHandlerFile(unit, true);
    }

    /// <summary>
    /// A total of 0 gives 0 instead of a division by zero. The cast avoids integer division, and
    /// halves round up: 1 of 8 bytes is 12.5, shown as 13.
    /// </summary>
    internal static int CalculateProgress(long curSize, long allSize) =>
        allSize == 0 ? 0 : (int)Math.Round((double)curSize / allSize * 100, MidpointRounding.AwayFromZero);

    /// <summary>
    /// For a record named Game at version 7 this gives Game_7.dll.bytes. Unpacking and reading back
    /// both use it, so an archive whose entry is named otherwise counts as a failed download.
    /// </summary>
    private static string PackagedFileName(DllVersion dll) => dll.dllName + "_" + dll.dllVersion + ".dll.bytes";

    /// <summary>This process's own unpack folder: another Player on the same data folder unpacks beside it, never into it.</summary>
    private static string UnzipFolder(string internalPath, string dllName) => ProcessOwnedPath.For(SharedUnzipFolder(internalPath, dllName));

    private static string BackUpUnzipFolder(string internalPath, string dllName) => ProcessOwnedPath.For(SharedBackUpUnzipFolder(internalPath, dllName));

    private static string SharedUnzipFolder(string internalPath, string dllName) => internalPath + "/downloadDll/" + dllName + "/unzip";

    private static string SharedBackUpUnzipFolder(string internalPath, string dllName) => internalPath + "/downloadBackUpDll/" + dllName + "/unzip";

    private static void SendStartDownloadDllEvent(string dllName) => SendEvent("gga_dll", ["file"], [dllName]);

    private static void SendSuccessDownloadDllEvent(string dllName) => SendEvent("gga_dll_success", ["file"], [dllName]);

    private static void SendFailDownloadDllEvent(string dllName, string failInfo) => SendEvent("gga_dll_fail", ["file", "error"], [dllName, failInfo]);

    private static void SendTimeOutDownloadDllEvent(string dllName) => SendEvent("gga_dll_time_out", ["file"], [dllName]);

    /// <summary>
    /// Throws when no record has the given name. Each call is one attempt and starts the watchdog
    /// anew; the count is reset per record by DecideEachDll, not here.
    /// </summary>
    private void NetDownloadDll(string downloadURL, string dllName)
    {
        var dll = hotUpdateDlls.First(d => d.dllName == dllName);
        // Cleared before the unit is queued, or the polling loop would take the previous attempt's
        // result for this one's.
        isDownloadFinish = false;
        isSuccess = false;
        var internalPath = GetInternalPath();
        var unit = new DownloadUnit
        {
            name = dllName,
            downUrl = downloadURL,
            savePath = internalPath + "/downloadDll/" + dllName + "/zip/dllName.zip",
            isUnzip = true,
            unzipPath = UnzipFolder(internalPath, dllName),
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
            // Success only means that the transfer ended well; the fingerprint is checked later,
            // by the polling coroutine.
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
            // True tells the caller to stop, not that the release was accepted. After a mismatch
            // on attempts 1 and 2 the result is false and NormalDownload tries again; on attempt 3
            // it is true and the record keeps its image.
            return downloadCount > 2;
        }

        // The copy matters: the fingerprint covers the scrambled bytes, and the same array is
        // written to disk below, so unscrambling in place would store bytes that no longer match
        // their key file.
        dll.dllBytes = Encrypt(data, true);
        dll.useSHA = fingerprint;
        downloadedFingerprints[dll.dllName] = fingerprint;
        // Called before StoreRelease, while the files of the previous release have not yet been
        // overwritten.
        HealthyCopy.KeepBeforeReplacing(dll);
        var internalPath = GetInternalPath();
        StoreRelease(internalPath + "/" + dll.GetFullFileName(), internalPath + "/" + dll.GetLocalSaveKey(), data, dll.dllVersion, fingerprint);
        return true;
    }

    /// <summary>
    /// Leaves dllBytes and useSHA of the record alone, so the current launch goes on with its own
    /// image. There is one attempt only; each failure is reported as an event.
    /// </summary>
    private void OnDownloadBackUpDllFinish(DllVersion dllInfo, string dllKey)
    {
        var internalPath = GetInternalPath();
        var bytes = ReadUnpacked(BackUpUnzipFolder(internalPath, dllInfo.dllName), PackagedFileName(dllInfo));
        if (bytes is null)
        {
            SendEvent("gga_dll_back_up_fail", ["file", "error"], [dllInfo.dllName, "the download holds no " + PackagedFileName(dllInfo)]);
            return;
        }

        var fingerprint = GetSHA(bytes);
        if (fingerprint != configTable![dllKey]!.GetValue("SHA"))
        {
            SendEvent("gga_dll_back_up_fail", ["file", "error"], [dllInfo.dllName, "its fingerprint is not the table's"]);
            return;
        }

        if (StoreRelease(internalPath + "/" + dllInfo.GetFullFileBackUpName(), internalPath + "/" + dllInfo.GetLocalSaveBackUpKey(), bytes, dllInfo.dllVersion, fingerprint))
        {
            Log.Info("HotUpdate 保存NextUse成功:" + dllInfo.dllName);
            SendEvent("gga_dll_back_up_success", ["file"], [dllInfo.dllName]);
        }
        else
        {
            SendEvent("gga_dll_back_up_fail", ["file", "error"], [dllInfo.dllName, "it could not be stored"]);
        }
    }

    /// <summary>The file first, then the key that vouches for it, each replaced whole, so no reader sees a key for other bytes.</summary>
    internal static bool StoreRelease(string filePath, string keyPath, byte[] scrambled, int version, string fingerprint) =>
        StoredFiles.Try(() => SafeFile.WriteAllBytes(filePath, scrambled), "the release could not be stored at " + filePath)
        && StoredFiles.Try(() => SafeFile.WriteAllBytes(keyPath, KeyFile.Encoding.GetBytes(KeyFile.Format(version, fingerprint))), "its key file could not be stored at " + keyPath);

    /// <summary>The one file of an unpacked download, or null; the folder is emptied either way, so no launch finds what another left.</summary>
    private static byte[]? ReadUnpacked(string folder, string fileName)
    {
        // Read into memory first, since the next call deletes the folder with the file in it.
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
        var internalPath = GetInternalPath();
        foreach (var dll in hotUpdateDlls)
        {
            ClearUnpackFolders(SharedUnzipFolder(internalPath, dll.dllName));
            ClearUnpackFolders(SharedBackUpUnzipFolder(internalPath, dll.dllName));
        }
    }

    private static void ClearUnpackFolders(string shared)
    {
        // The folder without an owner is what builds before per-process folders left.
        ClearUnpacked(shared);
        ClearUnpacked(ProcessOwnedPath.For(shared));
        // Starts empty so that a failed listing leaves the loop with nothing to do.
        IEnumerable<string> ended = [];
        StoredFiles.Try(() => ended = ProcessOwnedPath.OfEndedProcesses(shared, folders: true), "the unpack folders of ended runs could not be listed beside " + shared);
        foreach (var folder in ended)
        {
            ClearUnpacked(folder);
        }
    }

    private static void ClearUnpacked(string folder)
    {
        // A missing folder is the ordinary case and is passed over without a failure message.
        if (Directory.Exists(folder))
        {
            StoredFiles.Try(() => Directory.Delete(folder, recursive: true), "the unpack folder could not be emptied at " + folder);
        }
    }

    /// <summary>An unpacked download, or null when it is missing or unreadable.</summary>
    private static byte[]? ReadDownloaded(string path)
    {
        // Stays null when the read throws. An empty file gives an empty array instead, which
        // callers treat as a download and go on to check.
        byte[]? bytes = null;
        return StoredFiles.Try(() => bytes = File.ReadAllBytes(path), "the download could not be read at " + path) ? bytes : null;
    }
}
