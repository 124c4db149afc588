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

    /// <summary>Starts reading the packaged files the first stages ask for, so that their requests find them read.</summary>
    internal static void ReadPackagedFilesAhead()
    {
        foreach (var name in HotUpdateInfo.GetAotMetaDataDllsInfo())
        {
            WebRequest.ReadAhead(MetadataImagePath(name));
        }

        foreach (var dll in HotUpdateInfo.GetUpdateDllsInfo())
        {
            WebRequest.ReadAhead(dll.PackagedPath());
        }
    }

    private static string MetadataImagePath(string name) => GetStreammingAssetPath() + name + ".bytes";

    private IEnumerator LoadMetadataForAOTAssemblies()
    {
        yield return null;

        // All images are asked for at once and taken in order, so the reads do not cost a frame each.
        var names = HotUpdateInfo.GetAotMetaDataDllsInfo();
        var requests = names.ConvertAll(name => WebRequest.Get(MetadataImagePath(name)));
        try
        {
            for (var i = 0; i < names.Count; i++)
            {
                yield return requests[i];
                var result = HotUpdateRuntime.LoadMetadataForAotAssembly(requests[i].Bytes, MetadataMode.SuperSet);
                QVDebugLog("LoadMetadataForAOTAssembly:" + names[i] + " result:" + result);
            }
        }
        finally
        {
            // Released together, also when the stage is stopped half-way.
            requests.ForEach(r => r.Dispose());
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
