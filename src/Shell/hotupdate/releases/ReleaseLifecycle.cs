using System.Collections;
using Engine;
using static QUORVEX.HotUpdate.PipelineEvents;

namespace QUORVEX.HotUpdate;

/// <summary>
/// A release's life on this device. A release from storage or a fresh download is on probation until it
/// proved healthy here: its game drew frames for the health window, or the run ended by a quit the player
/// asked for. A start that died on probation is found at the next launch; enough of them in a row roll the
/// release back before its entry runs, to the last healthy release when its copy is kept, else to the packaged
/// copy. Every run is also a session of the releases it started (<see cref="ReleaseSessions"/>). The pipeline calls
/// it at fixed points: <see cref="Prepare"/> and <see cref="Settle"/> at the start-up check, <see cref="Begin"/>
/// right before the game's entry method, <see cref="Fail"/> when that entry fails, <see cref="RunEnded"/> at the
/// end; the health watch passes probation by itself.
/// </summary>
internal sealed class ReleaseLifecycle(DeviceFiles files, Action<string, string[], object[]> report)
{
    /// <summary>A frame longer than this counts only this long towards the health window: a stalled thread is not healthy time.</summary>
    private const double LongestCountedFrameSeconds = 0.5;

    private const string PackagedText = "packaged";

    private readonly HealthyCopy healthyCopy = new(files);
    private readonly ReleaseSessions sessions = new(files, report);

    /// <summary>Where the image in hand of each assembly came from, by assembly name.</summary>
    private readonly Dictionary<string, ReleaseSource> sources = new(StringComparer.Ordinal);

    /// <summary>The records whose start in this run is on probation.</summary>
    private readonly List<DllVersion> onProbation = [];

    /// <summary>Why the shell's records cannot be kept in this run; null when they can.</summary>
    private string? recordsProblem;

    /// <summary>Releases whose run died with its session open, found at this launch's start.</summary>
    private IReadOnlySet<SessionRelease> died = new HashSet<SessionRelease>();

    private HangWatchdog? hangWatchdog;
    private FrameTask? healthWatch;
    private volatile bool hung;

    /// <summary>Frames begun since the game's entry method ran; none means the game was never on screen.</summary>
    private int framesSinceEntry;

    /// <summary>The record's image is now this release.</summary>
    public void Took(DllVersion dll, StoredRelease release)
    {
        var image = (byte[])release.Bytes.Clone();
        Scrambler.Apply(image, HotUpdateInfo.DllEncryptKey);
        dll.dllBytes = image;
        dll.useSHA = release.Fingerprint;
        sources[dll.dllName] = release.Source;
    }

    /// <summary>
    /// At the start of the launch, before any assembly is settled: the shell's folder is made ready and the sessions
    /// of runs that died are reported. A folder that cannot be used costs one warning, and only the packaged game
    /// starts: no start of another release could be counted.
    /// </summary>
    public void Prepare(IEnumerable<DllVersion> dlls)
    {
        recordsProblem = files.PrepareShellFolder(dlls);
        if (recordsProblem is not null)
        {
            Log.Warning("HotUpdate: the shell's records folder " + files.ShellFolder + " cannot be used (" + recordsProblem
                + "); until it can, no release but the packaged game starts, and no run is recorded.");
            return;
        }

        // Else two launches side by side both find a dead run's session: both report it, and the later one takes the
        // start the other just counted for one its record hides, and rolls the release back.
        using var held = LockRecords();
        died = sessions.SettleEnded();
    }

    /// <summary>Whether the record's image is its packaged copy, the one without a fall-back.</summary>
    public bool HoldsPackaged(DllVersion dll) => sources.GetValueOrDefault(dll.dllName) == ReleaseSource.Packaged;

    /// <summary>
    /// At the start-up check, before the stored copy is read: settles a start that died on probation, counted
    /// once its count is on disk, and finishes a roll-back it calls for. Returns the last release that proved healthy.
    /// </summary>
    public string Settle(DllVersion dll)
    {
        if (recordsProblem is not null)
        {
            return string.Empty;
        }

        using var held = LockRecords();
        var probation = files.Probation(dll);

        // A live run beside this one holds the lock: its start is on probation and is no failed one.
        if (RunLock.IsHeldElsewhere(probation.LockPath))
        {
            var live = probation.Read();
            if (live.Running)
            {
                Log.Info("HotUpdate: release " + live.Trial + " of " + dll.dllName + " is on probation in another run on this device that is still alive; its start is not counted as failed.");
            }

            return live.Healthy;
        }

        var record = probation.Read(out var state);
        if (probation.Complaint(state, dll.dllName) is { } complaint)
        {
            Log.Warning(complaint);
        }

        if (state is ProbationFileState.None or ProbationFileState.Damaged && LostStart(dll, probation) is { } found)
        {
            record = found;
        }

        // The run that started the release on trial died with its session open, whatever the record now claims: the
        // shell never writes "not running" for a start that goes on, so the record was rewritten and its count is no word.
        if (!record.Running && record.Trial.Length > 0 && died.Contains(new SessionRelease(dll.dllName, record.Trial)))
        {
            Log.Warning("HotUpdate: the probation record of " + dll.dllName + " says release " + record.Trial + " is not running, but its run died; that start counts as its last failed one.");
            record = record with { Running = true, FailedStarts = Math.Max(record.FailedStarts, ProbationSettings.FailedStartsToRollBack - 1) };
        }

        if (record.Running)
        {
            var counted = record with { FailedStarts = record.FailedStarts == int.MaxValue ? int.MaxValue : record.FailedStarts + 1, Running = false };
            if (!probation.Write(counted, dll.dllName))
            {
                // Counted at a launch that can write it down, so each failed start is reported once.
                return record.Healthy;
            }

            record = counted;
            report(ReleaseCrashed, [FileKey, ShaKey, FailedStartsKey], [dll.dllName, record.Trial, record.FailedStarts]);
        }

        if (record.Trial.Length > 0 && record.FailedStarts >= ProbationSettings.FailedStartsToRollBack)
        {
            RollBack(dll, probation, record);
        }

        healthyCopy.DropUnless(dll, record.Healthy, record.Previous);
        return record.Healthy;
    }

    /// <summary>Before a newer release replaces the stored copy: the healthy one there is kept.</summary>
    public void KeepHealthyBeforeReplacing(DllVersion dll)
    {
        if (recordsProblem is null)
        {
            using var held = LockRecords();
            healthyCopy.KeepBeforeReplacing(dll, files.Probation(dll).Read().Healthy);
        }
    }

    /// <summary>The kept copy of the last healthy release put back as the stored copy; none when there is none to trust.</summary>
    public StoredRelease? PutBackHealthy(DllVersion dll, string healthy)
    {
        using var held = LockRecords();
        return healthyCopy.PutBack(dll, healthy);
    }

    /// <summary>
    /// Right before the game's entry method runs: each release's start is on disk and announced, and the watch
    /// begins. Returns the releases whose start could not be put on disk, each with the last healthy copy to
    /// start instead (none: the packaged copy): a crash of them could never be counted, so they do not start.
    /// </summary>
    public IReadOnlyList<(DllVersion Dll, StoredRelease? Instead)> Begin(IReadOnlyList<DllVersion> dlls, Component host)
    {
        if (recordsProblem is not null)
        {
            // Told once, at the launch's start.
            return [.. dlls.Where(d => !HoldsPackaged(d)).Select(d => (d, (StoredRelease?)null))];
        }

        var replacements = new List<(DllVersion, StoredRelease?)>();
        using (LockRecords())
        {
            foreach (var dll in dlls.Where(d => !HoldsPackaged(d)))
            {
                if (!BeginProbation(dll, out var why))
                {
                    var probation = files.Probation(dll);
                    var healthy = healthyCopy.Kept(dll, probation.Read().Healthy);
                    Log.Warning("HotUpdate: release " + dll.useSHA + " of " + dll.dllName + " does not start, as its probation record could not be written at "
                        + probation.RecordPath + " (" + why + ") and a crash of it could not be counted; "
                        + (healthy is { } copy ? "the last healthy release " + copy.Fingerprint : "the packaged copy") + " starts instead.");
                    replacements.Add((dll, healthy));
                }
            }
        }

        if (replacements.Count > 0)
        {
            return replacements;
        }

        foreach (var dll in dlls)
        {
            report(ReleaseStart, [FileKey, ShaKey, SourceKey], [dll.dllName, dll.useSHA!, sources.GetValueOrDefault(dll.dllName).ToEventText()]);
        }

        sessions.Open(dlls);
        framesSinceEntry = 0;
        var game = dlls.First(d => d.dllName == GameEntry.AssemblyName);
        hangWatchdog?.Dispose();
        hangWatchdog = new HangWatchdog(TimeSpan.FromSeconds(ProbationSettings.HangSeconds), game.useSHA + " of " + game.dllName, stall =>
        {
            hung = true;
            sessions.Hang(stall);
        });

        // The watch outlives a scene the game loads, which would otherwise end the launcher's tasks.
        host.SceneObject.KeepAcrossSceneLoads();
        healthWatch ??= host.StartTask(WatchHealth());
        return [];
    }

    /// <summary>
    /// The game's entry failed with this release: it is set aside for good and its probation ends. Returns the
    /// last healthy release, put back as the stored copy, to start instead; none: the packaged copy starts.
    /// </summary>
    public StoredRelease? Fail(DllVersion dll, Exception failure)
    {
        var fingerprint = dll.useSHA!;
        using var held = LockRecords();
        report(GameStartError, [FileKey, ErrorKey, .. SessionError.EventKeys], [dll.dllName, SessionError.TextOf(failure), .. SessionError.From(failure).EventValues]);
        sessions.EndFailedStart(dll);
        files.Bad.Remember(fingerprint);
        SetAside(dll, fingerprint);
        onProbation.Remove(dll);

        var probation = files.Probation(dll);
        var record = probation.Read();
        var healthy = record.Healthy == fingerprint ? string.Empty : record.Healthy;
        probation.Write(new ProbationRecord(healthy, string.Empty, 0, false, record.Previous == fingerprint ? string.Empty : record.Previous), dll.dllName);

        var copy = healthyCopy.PutBack(dll, healthy);
        report(ReleaseRolledBack, [FileKey, ShaKey, ToKey], [dll.dllName, fingerprint, copy?.Fingerprint ?? PackagedText]);
        Log.Warning("HotUpdate: release " + fingerprint + " of " + dll.dllName + " does not start ("
            + BrokenInstallation.OneLine(failure) + "); it will not be used again, "
            + (copy is { } back ? "the last healthy release " + back.Fingerprint : "the packaged copy") + " starts instead.");
        return copy;
    }

    /// <summary>
    /// The publisher recalled the release in hand: it is set aside for good, and the release before it is put back
    /// from its kept copy and returned; none: the packaged copy starts, unless the table offers another.
    /// </summary>
    public StoredRelease? Recall(DllVersion dll)
    {
        var recalled = dll.useSHA!;
        using var held = LockRecords();
        files.Bad.Remember(recalled);
        SetAside(dll, recalled);

        // The release before a healthy one is the one it replaced; before one on probation, the healthy one.
        var probation = files.Probation(dll);
        var record = probation.Read();
        var wasHealthy = record.Healthy == recalled;
        var back = healthyCopy.PutBack(dll, wasHealthy ? record.Previous : record.Healthy);
        var healthy = wasHealthy ? back?.Fingerprint ?? string.Empty : record.Healthy;
        var onTrial = record.Trial == recalled;
        probation.Write(
            new ProbationRecord(healthy, onTrial ? string.Empty : record.Trial, onTrial ? 0 : record.FailedStarts, record.Running && !onTrial, wasHealthy ? string.Empty : record.Previous),
            dll.dllName);

        report(ReleaseRecalled, [FileKey, ShaKey, ToKey], [dll.dllName, recalled, back?.Fingerprint ?? PackagedText]);
        Log.Warning("HotUpdate: release " + recalled + " of " + dll.dllName + " is recalled by its publisher; it will not be used again, "
            + (back is { } copy ? "the release before it, " + copy.Fingerprint + "," : "the packaged copy, unless the table offers another,") + " starts instead.");
        return back;
    }

    /// <summary>
    /// The run ends: a quit the player asked for ends probation well, once the game was on screen. A release
    /// that quits by itself, or from its entry method, has proved nothing and stays on probation.
    /// </summary>
    public void RunEnded()
    {
        hangWatchdog?.Dispose();
        var playersQuit = Application.ExitCode == 0 && Application.IsPlayersQuit;
        if (playersQuit && framesSinceEntry > 0)
        {
            PassProbation();
        }

        sessions.Close(playersQuit);
    }

    /// <summary>Stops the hang watchdog and the session's count, as the end of the process does.</summary>
    public void Stop()
    {
        hangWatchdog?.Dispose();
        hangWatchdog = null;
        sessions.Stop();
    }

    /// <summary>
    /// Both copies of the record are gone or damaged. When a start was ever put on probation here (its lock was
    /// made) and the stored copy is a release the kept healthy copy does not name, something erased the record
    /// while that release ran: the shell writes both before every such start. Its count went with the record, so
    /// the start is taken as the last one it may fail, and the release is rolled back.
    /// </summary>
    private ProbationRecord? LostStart(DllVersion dll, ProbationFile probation)
    {
        var healthy = healthyCopy.Names(dll) ?? string.Empty;
        string? stored = null;
        StoredFiles.Try(() => stored = File.Exists(probation.LockPath) ? files.Stored(dll).Vouches(dll) : null, "the stored copy of " + dll.dllName + " cannot be read");
        if (stored is null || stored == healthy || !Fingerprint.IsValid(stored))
        {
            return null;
        }

        Log.Warning("HotUpdate: the probation record of " + dll.dllName + " is gone while release " + stored + ", which never proved healthy here, is stored; that start counts as its last failed one.");
        return new ProbationRecord(healthy, stored, Math.Max(0, ProbationSettings.FailedStartsToRollBack - 1), true);
    }

    private void RollBack(DllVersion dll, ProbationFile probation, ProbationRecord record)
    {
        var bad = record.Trial;
        var remembered = files.Bad.Remember(bad);
        SetAside(dll, bad);

        // What starts is what storage holds now: the kept copy put back, or a stored copy the failed release never replaced.
        var to = (healthyCopy.PutBack(dll, record.Healthy) ?? files.Stored(dll).Read(dll))?.Fingerprint ?? PackagedText;

        // Until the release is remembered as bad and the record says so, the next launch rolls it back again.
        if (!remembered || !probation.Write(record with { Trial = string.Empty, FailedStarts = 0, Running = false }, dll.dllName))
        {
            return;
        }

        report(ReleaseRolledBack, [FileKey, ShaKey, ToKey], [dll.dllName, bad, to]);
        Log.Warning("HotUpdate: release " + bad + " of " + dll.dllName + " died in " + record.FailedStarts + " starts in a row before it proved healthy; it will not be used again, "
            + (to == PackagedText ? "the packaged copy" : to == record.Healthy ? "the last healthy release " + record.Healthy : "the stored release " + to) + " starts instead.");
    }

    /// <summary>Moves the stored copy aside, when it is the release that failed; only the latest one is kept for a look.</summary>
    private void SetAside(DllVersion dll, string fingerprint)
    {
        var stored = files.Stored(dll);
        StoredFiles.Try(
            () =>
            {
                if (!Fingerprint.IsValid(fingerprint) || stored.Vouches(dll) != fingerprint)
                {
                    return;
                }

                stored.MoveTo(files.RolledBack(dll, fingerprint));

                // The older ones stay remembered as bad.
                foreach (var older in Directory.EnumerateDirectories(files.RolledBackFolder))
                {
                    if (Path.GetFileName(older) != fingerprint && files.RolledBack(dll, Path.GetFileName(older)).Exists)
                    {
                        Directory.Delete(older, recursive: true);
                    }
                }
            },
            "the failed copy of " + dll.dllName + " could not be moved aside");
    }

    /// <summary>Puts the start on disk; false, with the reason in <paramref name="why"/>, when that failed.</summary>
    private bool BeginProbation(DllVersion dll, out string why)
    {
        why = string.Empty;
        var probation = files.Probation(dll);
        var record = probation.Read();
        var fingerprint = dll.useSHA!;
        if (fingerprint == record.Healthy)
        {
            return true;
        }

        var failed = record.Trial == fingerprint ? record.FailedStarts : 0;
        if (!probation.TryWrite(record with { Trial = fingerprint, FailedStarts = failed, Running = true }, out why))
        {
            return false;
        }

        // Held for the run's life, taken with the record under the records lock, so a launch beside this one sees a
        // live start, not a dead one; and made only once a record is there, as a lock without one means it was erased.
        // When another live run holds it, that run keeps the start from being counted.
        RunLock.Take(probation.LockPath);

        if (!onProbation.Contains(dll))
        {
            onProbation.Add(dll);
        }

        return true;
    }

    private void PassProbation()
    {
        if (onProbation.Count == 0)
        {
            return;
        }

        using var held = LockRecords();
        foreach (var dll in onProbation)
        {
            var probation = files.Probation(dll);
            var record = probation.Read();
            if (!record.Running || record.Trial != dll.useSHA)
            {
                continue;
            }

            // The healthy release it replaced stays kept while this one is current, to go back to without a download.
            if (!probation.Write(new ProbationRecord(record.Trial, string.Empty, 0, false, record.Healthy), dll.dllName))
            {
                continue;
            }

            // The event first, so whoever reads the line (or kills the run on it) finds the event written.
            report(ReleaseHealthy, [FileKey, ShaKey], [dll.dllName, record.Trial]);
            Log.Info("HotUpdate: release " + record.Trial + " of " + dll.dllName + " proved healthy on this device.");
        }

        onProbation.Clear();
    }

    /// <summary>Held while this run reads the shell's records and writes them back, as a run beside it may be doing the same.</summary>
    private RecordsLock? LockRecords() => recordsProblem is null ? RecordsLock.Take(files.RecordsLock) : null;

    /// <summary>Every frame after the game started: beats the hang watchdog and counts the health window.</summary>
    private IEnumerator WatchHealth()
    {
        var healthySeconds = 0.0;
        while (true)
        {
            yield return null;
            framesSinceEntry++;
            hangWatchdog?.Beat();
            sessions.Tick();
            healthySeconds += Math.Min(Time.UnscaledDeltaTime, LongestCountedFrameSeconds);

            // After a hang only a quit proves the release healthy.
            if (!hung && onProbation.Count > 0 && healthySeconds >= ProbationSettings.HealthWindowSeconds)
            {
                PassProbation();
            }
        }
    }
}
