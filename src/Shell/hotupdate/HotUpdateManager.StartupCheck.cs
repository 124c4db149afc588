using System.Collections;
using Engine.Net;
using Engine.Runtime;

namespace QUORVEX.HotUpdate;

/// <summary>The first two stages: supplementary metadata, then the choice between stored and packaged copies.</summary>
public partial class HotUpdateManager
{
    public void OnCompleteLoadAotMetadata()
    {
        HotUpdateCallBack.OnCompleteAotMetadataPreLoad();
        hotUpdateDlls = HotUpdateInfo.GetUpdateDllsInfo();
        launcher!.StartTask(CheckUseDll());
    }

    private void StartLoadMetadataForAOT() => launcher!.StartTask(LoadMetadataForAOTAssemblies());

    private IEnumerator LoadMetadataForAOTAssemblies()
    {
        yield return null;
        foreach (var name in HotUpdateInfo.GetAotMetaDataDllsInfo())
        {
            using var request = WebRequest.Get(GetStreammingAssetPath() + name + ".bytes");
            yield return request;
            var result = HotUpdateRuntime.LoadMetadataForAotAssembly(request.Bytes, MetadataMode.SuperSet);
            QVDebugLog("LoadMetadataForAOTAssembly:" + name + " result:" + result);
        }

        OnCompleteLoadAotMetadata();
    }

    private IEnumerator CheckUseDll()
    {
        yield return null;
        var internalPath = GetInternalPath();
        foreach (var dll in hotUpdateDlls)
        {
            dll.TransformBackUpDll();
            var keyPath = internalPath + "/" + dll.GetLocalSaveKey();
            var filePath = internalPath + "/" + dll.GetFullFileName();
            if (TryReadStoredCopy(dll, keyPath, filePath, out var bytes, out var fingerprint))
            {
                dll.dllBytes = Encrypt(bytes, false);
                dll.useSHA = fingerprint;
                dll.chooseState = 1;
                yield return null;
            }
            else
            {
                dll.chooseState = 0;
                DeleteIfPresent(keyPath);
                DeleteIfPresent(filePath);
                yield return launcher!.StartTask(loadLoaclDll(dll));
                yield return null;
            }
        }

        OnCompleteCheckDll();
    }

    private void OnCompleteCheckDll()
    {
        HotUpdateCallBack.OnCompleteCheckDll();
        launcher!.StartTask(DownLoadConfig());
    }

    /// <summary>Reads the stored copy once; valid only when its key file vouches for exactly these bytes.</summary>
    private static bool TryReadStoredCopy(DllVersion dll, string keyPath, string filePath, out byte[] bytes, out string fingerprint)
    {
        bytes = [];
        fingerprint = string.Empty;
        if (!File.Exists(keyPath))
        {
            return false;
        }

        var keyText = File.ReadAllText(keyPath);
        if (keyText.Length == 0 || !KeyFile.TryParse(keyText, dll.dllVersion, out fingerprint) || !File.Exists(filePath))
        {
            return false;
        }

        bytes = File.ReadAllBytes(filePath);
        return bytes.Length > 0 && GetSHA(bytes) == fingerprint;
    }

    private static void DeleteIfPresent(string path)
    {
        if (File.Exists(path))
        {
            File.Delete(path);
        }
    }
}
