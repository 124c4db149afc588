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
            var healthy = SettleLastStart(dll);
            dll.TransformBackUpDll();
            var keyPath = internalPath + "/" + dll.GetLocalSaveKey();
            var filePath = internalPath + "/" + dll.GetFullFileName();
            var stored = TryReadStoredCopy(dll, keyPath, filePath, "the stored copy of " + dll.dllName + " cannot be read, the packaged copy is used");

            // No usable stored copy: the last healthy release, when its copy is kept and vouched for, comes before the packaged one.
            stored ??= HealthyCopy.PutBack(dll, healthy);
            if (stored is var (bytes, fingerprint))
            {
                dll.dllBytes = Encrypt(bytes, false);
                dll.useSHA = fingerprint;
                dll.chooseState = 1;
                yield return null;
            }
            else
            {
                dll.chooseState = 0;
                StoredFiles.Try(
                    () =>
                    {
                        DeleteIfPresent(keyPath);
                        DeleteIfPresent(filePath);
                    },
                    "the defective stored copy of " + dll.dllName + " cannot be removed");
                yield return launcher!.StartTask(loadLoaclDll(dll));
                if (dll.dllBytes is null)
                {
                    // The packaged read reported a broken installation and ended the run.
                    yield break;
                }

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

    /// <summary>The stored copy when its key file vouches for it; none when it cannot be read.</summary>
    private static (byte[] Bytes, string Fingerprint)? StoredCopy(DllVersion dll)
    {
        var internalPath = GetInternalPath();
        return TryReadStoredCopy(dll, internalPath + "/" + dll.GetLocalSaveKey(), internalPath + "/" + dll.GetFullFileName(), "the stored copy of " + dll.dllName + " cannot be read");
    }

    /// <summary>The copy as <see cref="ReadStoredCopy"/> reads it; none, with <paramref name="failure"/> logged, when its files cannot be read.</summary>
    internal static (byte[] Bytes, string Fingerprint)? TryReadStoredCopy(DllVersion dll, string keyPath, string filePath, string failure)
    {
        (byte[] Bytes, string Fingerprint)? copy = null;
        StoredFiles.Try(() => copy = ReadStoredCopy(dll, keyPath, filePath), failure);
        return copy;
    }

    /// <summary>Reads a copy once; none unless its key file vouches for exactly these bytes and the release is not a bad one.</summary>
    internal static (byte[] Bytes, string Fingerprint)? ReadStoredCopy(DllVersion dll, string keyPath, string filePath)
    {
        if (!File.Exists(keyPath))
        {
            return null;
        }

        var keyText = File.ReadAllText(keyPath);
        if (keyText.Length == 0 || !KeyFile.TryParse(keyText, dll.dllVersion, out var fingerprint) || !File.Exists(filePath))
        {
            return null;
        }

        var bytes = File.ReadAllBytes(filePath);
        return bytes.Length > 0 && GetSHA(bytes) == fingerprint && !BadReleases.IsBad(fingerprint) ? (bytes, fingerprint) : null;
    }

    private static void DeleteIfPresent(string path)
    {
        if (File.Exists(path))
        {
            File.Delete(path);
        }
    }
}
