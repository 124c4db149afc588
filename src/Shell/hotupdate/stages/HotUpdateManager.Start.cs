using System.Collections;

namespace QUORVEX.HotUpdate;

/// <summary>The game's start: probation begins right before the entry method, and a failed start goes back to the last healthy release.</summary>
public partial class HotUpdateManager
{
    /// <summary>
    /// Right before the game's entry method runs. False when a release's start could not be put on disk: it does
    /// not start, and the last healthy release or the packaged copy is loaded and started instead.
    /// </summary>
    internal bool OnGameStarting()
    {
        var replacements = Lifecycle.Begin(hotUpdateDlls, launcher!);
        if (replacements.Count == 0)
        {
            return true;
        }

        launcher!.StartTask(StartInstead(replacements));
        return false;
    }

    /// <summary>The game's entry failed with the image of the named assembly (its scene changes already undone).</summary>
    internal void OnGameStartFailed(string dllName, Exception failure)
    {
        var dll = hotUpdateDlls.First(d => string.Equals(d.dllName, dllName, StringComparison.Ordinal));
        if (Lifecycle.HoldsPackaged(dll))
        {
            BrokenInstallation.Report(dll, "does not start (" + BrokenInstallation.OneLine(failure) + ")", BrokenInstallation.KeyAndFile);
            return;
        }

        launcher!.StartTask(StartInstead([(dll, Lifecycle.Fail(dll, failure))]));
    }

    /// <summary>The run ends by a quit: the lifecycle settles the probation of the releases it started.</summary>
    internal void OnRunEnded() => lifecycle?.RunEnded();

    /// <summary>Starts the game again once each assembly has the last healthy release's image when one is given, else the packaged copy.</summary>
    private IEnumerator StartInstead(IReadOnlyList<(DllVersion Dll, StoredRelease? Instead)> replacements)
    {
        // A frame first: what the failed start left is destroyed at its end, so the game starts in a clean scene.
        yield return null;
        foreach (var (dll, instead) in replacements)
        {
            yield return launcher!.StartTask(LoadInstead(dll, instead));
            if (dll.assembly is null)
            {
                // The packaged copy did not load either: a broken installation, reported, which ends the run.
                yield break;
            }
        }

        HotUpdateCallBack.LaunchScreen().OnHotFixEnd();
    }

    /// <summary>Loads the healthy image when there is one and it loads, else the packaged copy.</summary>
    private IEnumerator LoadInstead(DllVersion dll, StoredRelease? instead)
    {
        if (instead is not null)
        {
            Lifecycle.Took(dll, instead);
            if (TryLoad(dll) is not { } failure)
            {
                yield break;
            }

            SendEvent(PipelineEvents.LoadDllError, [PipelineEvents.FileKey, PipelineEvents.ErrorKey], [dll.dllName, failure.ToString()]);
        }

        yield return launcher!.StartTask(LoadPackagedCopy(dll));
    }
}
