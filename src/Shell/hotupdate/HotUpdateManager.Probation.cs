using System.Collections;
using Engine;

namespace QUORVEX.HotUpdate;

/// <summary>
/// A release from storage or a fresh download is on probation until it proved healthy on this device. A start
/// that died on probation is found at the next launch; enough of them in a row roll the release back before
/// its entry runs, to the last healthy release when its copy is kept, else to the packaged copy.
/// </summary>
public partial class HotUpdateManager
{
    private const string PackagedSource = "packaged";

    /// <summary>A frame longer than this counts only this long towards the health window: a stalled thread is not healthy time.</summary>
    private const double LongestCountedFrameSeconds = 0.5;

    private static HangWatchdog? hangWatchdog;

    /// <summary>Fingerprints of the releases downloaded and stored in this launch, by assembly name.</summary>
    private readonly Dictionary<string, string> downloadedFingerprints = new(StringComparer.Ordinal);

    /// <summary>The records whose start in this run is on probation.</summary>
    private readonly List<DllVersion> onProbation = [];

    private FrameTask? healthWatch;
    private volatile bool hung;

    /// <summary>Frames begun since the game's entry method ran; none means the game was never on screen.</summary>
    private int framesSinceEntry;

    /// <summary>
    /// Right before the game's entry method runs: each release's start is on disk and announced, and the watch
    /// begins. False when a release's start could not be put on disk: a crash of it could never be counted, so
    /// it does not start; the last healthy release or the packaged copy is loaded and started instead.
    /// </summary>
    internal bool OnGameStarting()
    {
        var sources = hotUpdateDlls.Select(dll => (Dll: dll, Source: HoldsPackagedImage(dll) ? PackagedSource
            : downloadedFingerprints.GetValueOrDefault(dll.dllName) == dll.useSHA ? "downloaded" : "stored")).ToList();
        var replacements = new List<(DllVersion Dll, (byte[] Bytes, string Fingerprint)? Healthy)>();
        foreach (var dll in sources.Where(s => s.Source != PackagedSource).Select(s => s.Dll))
        {
            if (!BeginProbation(dll, out var why))
            {
                var healthy = HealthyCopy.Kept(dll, ProbationRecord.Read(dll).Healthy);
                Log.Warning("HotUpdate: release " + dll.useSHA + " of " + dll.dllName + " does not start, as its probation record could not be written at "
                    + ProbationRecord.PathOf(dll) + " (" + why + ") and a crash of it could not be counted; "
                    + (healthy is { } copy ? "the last healthy release " + copy.Fingerprint : "the packaged copy") + " starts instead.");
                replacements.Add((dll, healthy));
            }
        }

        if (replacements.Count > 0)
        {
            launcher!.StartTask(StartInstead(replacements));
            return false;
        }

        foreach (var (dll, source) in sources)
        {
            SendEvent("gga_release_start", ["file", "SHA", "source"], [dll.dllName, dll.useSHA!, source]);
        }

        framesSinceEntry = 0;
        var game = hotUpdateDlls.First(d => d.dllName == GameEntry.AssemblyName);
        hangWatchdog?.Dispose();
        hangWatchdog = new HangWatchdog(TimeSpan.FromSeconds(ProbationSettings.HangSeconds), game.useSHA + " of " + game.dllName, () => hung = true);

        // The watch outlives a scene the game loads, which would otherwise end the launcher's tasks.
        launcher!.SceneObject.KeepAcrossSceneLoads();
        healthWatch ??= launcher.StartTask(WatchHealth());
        return true;
    }

    /// <summary>
    /// The run ends: a quit the player or the system asked for ends probation well, once the game was on
    /// screen. A release that quits from its entry method has shown the player nothing and stays on probation.
    /// </summary>
    internal void OnRunEnded()
    {
        hangWatchdog?.Dispose();
        if (Application.ExitCode == 0 && framesSinceEntry > 0)
        {
            PassProbation();
        }
    }

    /// <summary>
    /// At the start-up check, before the stored copy is read: settles a start that died on probation. Returns
    /// the last release that proved healthy.
    /// </summary>
    private static string SettleLastStart(DllVersion dll)
    {
        var record = ProbationRecord.Read(dll);
        if (record.Running && ProbationLock.IsHeldElsewhere(dll))
        {
            Log.Info("HotUpdate: release " + record.Trial + " of " + dll.dllName + " is on probation in another run on this device that is still alive; its start is not counted as failed.");
            return record.Healthy;
        }

        if (record.Running)
        {
            var failed = record.FailedStarts + 1;
            SendEvent("gga_release_crashed", ["file", "SHA", "failedStarts"], [dll.dllName, record.Trial, failed]);
            var rolledBack = failed >= ProbationSettings.FailedStartsToRollBack;
            if (rolledBack)
            {
                RollBack(dll, record.Trial, record.Healthy, failed);
            }

            // Written after the roll-back, so a kill in between repeats the roll-back rather than forgetting it.
            record = rolledBack ? record with { Trial = string.Empty, FailedStarts = 0, Running = false } : record with { FailedStarts = failed, Running = false };
            record.Write(dll);
        }

        HealthyCopy.DropUnless(dll, record.Healthy);
        return record.Healthy;
    }

    private static void RollBack(DllVersion dll, string bad, string healthy, int failed)
    {
        BadReleases.Remember(bad);
        SetStoredCopyAside(dll, bad);

        // What starts is what storage holds now: the kept copy put back, or a stored copy the failed release never replaced.
        var to = (HealthyCopy.PutBack(dll, healthy) ?? StoredCopy(dll))?.Fingerprint ?? PackagedSource;
        SendEvent("gga_release_rolled_back", ["file", "SHA", "to"], [dll.dllName, bad, to]);
        Log.Warning("HotUpdate: release " + bad + " of " + dll.dllName + " died in " + failed + " starts in a row before it proved healthy; it will not be used again, "
            + (to == PackagedSource ? "the packaged copy" : to == healthy ? "the last healthy release " + healthy : "the stored release " + to) + " starts instead.");
    }

    /// <summary>
    /// A start that failed in this launch ends its probation and goes back to the last healthy release, whose
    /// copy is put back and returned when its key file vouches for it; none: the packaged copy starts.
    /// </summary>
    private (byte[] Bytes, string Fingerprint)? EndProbationOfFailedStart(DllVersion dll, string fingerprint)
    {
        onProbation.Remove(dll);
        var record = ProbationRecord.Read(dll);
        var healthy = record.Healthy == fingerprint ? string.Empty : record.Healthy;
        (record with { Healthy = healthy, Trial = string.Empty, FailedStarts = 0, Running = false }).Write(dll);

        var copy = HealthyCopy.PutBack(dll, healthy);
        SendEvent("gga_release_rolled_back", ["file", "SHA", "to"], [dll.dllName, fingerprint, copy?.Fingerprint ?? PackagedSource]);
        return copy;
    }

    /// <summary>Puts the start on disk; false, with the reason in <paramref name="why"/>, when that failed.</summary>
    private bool BeginProbation(DllVersion dll, out string why)
    {
        why = string.Empty;
        var record = ProbationRecord.Read(dll);
        var fingerprint = dll.useSHA!;
        if (fingerprint == record.Healthy)
        {
            return true;
        }

        // Held for the run's life, from before the record says the start runs: a launch beside this one then sees a
        // live start, not a dead one. When another live run holds it, that run keeps the start from being counted.
        ProbationLock.Take(dll);
        var failed = record.Trial == fingerprint ? record.FailedStarts : 0;
        if (!(record with { Trial = fingerprint, FailedStarts = failed, Running = true }).TryWrite(dll, out why))
        {
            return false;
        }

        if (!onProbation.Contains(dll))
        {
            onProbation.Add(dll);
        }


        return true;
    }

    private void PassProbation()
    {
        foreach (var dll in onProbation)
        {
            var record = ProbationRecord.Read(dll);
            if (!record.Running || record.Trial != dll.useSHA)
            {
                continue;
            }

            // The record first: the older healthy copy is only dropped once this one is known to be healthy.
            if (new ProbationRecord(record.Trial, string.Empty, 0, false).Write(dll))
            {
                HealthyCopy.Drop(dll);
            }

            // The event first, so whoever reads the line (or kills the run on it) finds the event written.
            SendEvent("gga_release_healthy", ["file", "SHA"], [dll.dllName, record.Trial]);
            Log.Info("HotUpdate: release " + record.Trial + " of " + dll.dllName + " proved healthy on this device.");
        }

        onProbation.Clear();
    }

    /// <summary>Every frame after the game started: beats the hang watchdog and counts the health window.</summary>
    private IEnumerator WatchHealth()
    {
        var healthySeconds = 0.0;
        while (true)
        {
            yield return null;
            framesSinceEntry++;
            hangWatchdog?.Beat();
            healthySeconds += Math.Min(Time.UnscaledDeltaTime, LongestCountedFrameSeconds);

            // After a hang only a quit proves the release healthy.
            if (!hung && onProbation.Count > 0 && healthySeconds >= ProbationSettings.HealthWindowSeconds)
            {
                PassProbation();
            }
        }
    }

    private static void StopHangWatchdog()
    {
        hangWatchdog?.Dispose();
        hangWatchdog = null;
    }
}
