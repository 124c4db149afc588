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
        Lifecycle.Prepare(hotUpdateDlls);
        foreach (var dll in hotUpdateDlls)
        {
            var healthy = Lifecycle.Settle(dll);
            dll.TransformBackUpDll(Files, () => Lifecycle.KeepHealthyBeforeReplacing(dll));
            var stored = Files.Stored(dll);

            // No usable stored copy: the last healthy release, when its copy is kept and vouched for, comes before the packaged one.
            if ((stored.Read(dll) ?? Lifecycle.PutBackHealthy(dll, healthy)) is { } release)
            {
                Lifecycle.Took(dll, release);
                dll.chooseState = 1;
                yield return null;
            }
            else
            {
                dll.chooseState = 0;
                stored.Drop("the defective stored copy of " + dll.dllName);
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
}
