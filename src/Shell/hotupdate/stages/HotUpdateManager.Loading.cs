using System.Collections;
using Engine.Net;
using Engine.Runtime;

namespace QUORVEX.HotUpdate;

/// <summary>The packaged read and the loading stage, which ends by handing over to the launch screen.</summary>
public partial class HotUpdateManager
{
    /// <summary>Logs which copy of the assembly started and from where, with the fingerprint the published release's name begins with.</summary>
    internal void LogStartedCopy(string dllName)
    {
        if (hotUpdateDlls.Find(d => d.dllName == dllName) is not { useSHA: { } sha } dll)
        {
            return;
        }

        var copy = Lifecycle.HoldsPackaged(dll) ? "the packaged copy " + dll.PackagedPath() : "the stored copy " + Files.Stored(dll).FilePath;
        Engine.Log.Info("HotUpdate: " + dllName + " started from " + copy + ", fingerprint " + sha[..Math.Min(32, sha.Length)]);
    }

    /// <summary>Reads the packaged copy; when it cannot be read the record is left without an image and the run ends.</summary>
    private IEnumerator loadLoaclDll(DllVersion dll)
    {
        yield return null;
        using var request = WebRequest.Get(dll.PackagedPath());
        yield return request;
        if (!request.Succeeded || request.Bytes is not { Length: > 0 } scrambled)
        {
            dll.dllBytes = null;
            dll.useSHA = null;
            BrokenInstallation.Report(dll, "cannot be read (" + (request.Error ?? "the file is empty") + ")", "that the file is there, complete and readable");
            yield break;
        }

        Lifecycle.Took(dll, new StoredRelease(scrambled, GetSHA(scrambled), ReleaseSource.Packaged));
    }

    private IEnumerator LoadDll()
    {
        yield return null;
        foreach (var dll in hotUpdateDlls)
        {
            if (TryLoad(dll) is { } failure)
            {
                SendEvent(PipelineEvents.LoadDllError, [PipelineEvents.FileKey, PipelineEvents.ErrorKey], [dll.dllName, failure.ToString()]);
                yield return launcher!.StartTask(LoadPackagedCopy(dll));
                if (dll.assembly is null)
                {
                    yield break;
                }
            }
        }

        HotUpdateCallBack.OnLoadDllFinish();
    }

    /// <summary>Reads and loads the packaged copy. It has no fall-back: a failure is a broken installation, which ends the run.</summary>
    private IEnumerator LoadPackagedCopy(DllVersion dll)
    {
        dll.assembly = null;
        yield return launcher!.StartTask(loadLoaclDll(dll));
        if (dll.dllBytes is not null && TryLoad(dll) is { } failure)
        {
            BrokenInstallation.Report(dll, "does not load (" + BrokenInstallation.OneLine(failure) + ")", BrokenInstallation.KeyAndFile);
        }
    }

    private static Exception? TryLoad(DllVersion dll)
    {
        try
        {
            dll.assembly = HotUpdateRuntime.LoadAssembly(dll.dllBytes!);
            return null;
        }
        catch (Exception e)
        {
            return e;
        }
    }
}
