using System.Collections;
using Engine;

namespace QUORVEX.HotUpdate;

/// <summary>A release that loads but fails to start is rolled back to the packaged copy in the same launch.</summary>
public partial class HotUpdateManager
{
    /// <summary>Where the latest rolled-back copy of each assembly is kept, in a folder named by its fingerprint, never to be loaded again.</summary>
    private const string RolledBackFolder = "rolledBackDll";

    /// <summary>The game's entry failed with the image of the named assembly (its scene changes already undone).</summary>
    internal void OnGameStartFailed(string dllName, Exception failure)
    {
        var dll = hotUpdateDlls.First(d => string.Equals(d.dllName, dllName, StringComparison.Ordinal));
        if (HoldsPackagedImage(dll))
        {
            BrokenInstallation.Report(dll, "does not start (" + BrokenInstallation.OneLine(failure) + ")", BrokenInstallation.KeyAndFile);
            return;
        }

        var fingerprint = dll.useSHA!;
        SendEvent("gga_game_start_error", ["file", "error"], [dll.dllName, failure.ToString()]);
        BadReleases.Remember(fingerprint);
        SetStoredCopyAside(dll, fingerprint);
        var healthy = EndProbationOfFailedStart(dll, fingerprint);
        Log.Warning("HotUpdate: release " + fingerprint + " of " + dll.dllName + " does not start ("
            + BrokenInstallation.OneLine(failure) + "); it will not be used again, "
            + (healthy is { } copy ? "the last healthy release " + copy.Fingerprint : "the packaged copy") + " starts instead.");
        launcher!.StartTask(StartInstead([(dll, healthy)]));
    }

    /// <summary>Starts the game again once each assembly has the last healthy release's image when one is given, else the packaged copy.</summary>
    private IEnumerator StartInstead(IReadOnlyList<(DllVersion Dll, (byte[] Bytes, string Fingerprint)? Healthy)> replacements)
    {
        foreach (var (dll, healthy) in replacements)
        {
            yield return launcher!.StartTask(LoadInstead(dll, healthy));
            if (dll.assembly is null)
            {
                // The packaged copy did not load either: a broken installation, reported, which ends the run.
                yield break;
            }
        }

        HotUpdateCallBack.LaunchScreen().OnHotFixEnd();
    }

    /// <summary>Loads the healthy image when there is one and it loads, else the packaged copy.</summary>
    private IEnumerator LoadInstead(DllVersion dll, (byte[] Bytes, string Fingerprint)? healthy)
    {
        if (healthy is var (bytes, fingerprint))
        {
            dll.dllBytes = Encrypt(bytes, false);
            dll.useSHA = fingerprint;
            if (TryLoad(dll) is not { } failure)
            {
                yield break;
            }

            SendEvent("gga_load_dll_error", ["file", "error"], [dll.dllName, failure.ToString()]);
        }

        yield return launcher!.StartTask(LoadPackagedCopy(dll));
    }

    /// <summary>Moves the stored copy and its key file aside, when they are the release that failed.</summary>
    private static void SetStoredCopyAside(DllVersion dll, string fingerprint)
    {
        var internalPath = GetInternalPath();
        var keyPath = internalPath + "/" + dll.GetLocalSaveKey();
        var filePath = internalPath + "/" + dll.GetFullFileName();
        StoredFiles.Try(
            () =>
            {
                if (!IsFingerprint(fingerprint) || !File.Exists(keyPath)
                    || !KeyFile.TryParse(File.ReadAllText(keyPath), dll.dllVersion, out var stored) || stored != fingerprint)
                {
                    return;
                }

                var folder = Path.Combine(internalPath, RolledBackFolder, fingerprint);
                Directory.CreateDirectory(folder);

                // The key first: a copy without its key is never loaded, whenever this is cut short.
                File.Move(keyPath, Path.Combine(folder, dll.GetLocalSaveKey()), overwrite: true);
                File.Move(filePath, Path.Combine(folder, dll.GetFullFileName()), overwrite: true);

                // Only the latest is kept for a look: the older ones stay remembered as bad in the stored settings.
                foreach (var older in Directory.EnumerateDirectories(Path.Combine(internalPath, RolledBackFolder)))
                {
                    if (Path.GetFileName(older) != fingerprint
                        && (File.Exists(Path.Combine(older, dll.GetFullFileName())) || File.Exists(Path.Combine(older, dll.GetLocalSaveKey()))))
                    {
                        Directory.Delete(older, recursive: true);
                    }
                }
            },
            "the failed copy of " + dll.dllName + " could not be moved aside");
    }
}
