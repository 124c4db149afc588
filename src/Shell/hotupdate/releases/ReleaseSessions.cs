using Engine;
using static QUORVEX.HotUpdate.PipelineEvents;

namespace QUORVEX.HotUpdate;

/// <summary>
/// Every run of the releases it starts is a session of them, with one outcome: clean (a quit the player asked
/// for), errored (the same, with unhandled exceptions logged), hung (the hang watchdog fired) or crashed (the
/// run died, or ended without the player asking). A session is open on disk while its run lives, under a lock the
/// run holds, and is reported once: at the end of the run, or at the next launch for one that died. A run that
/// dies of an exception nothing caught puts it in its record before the process ends; for one the runtime ends
/// itself (a fail-fast, a stack overflow), what the runtime wrote on its error stream, sent to a file beside the
/// record while the session is open, is read at the next launch. Either is reported with the crashed session.
/// </summary>
internal sealed class ReleaseSessions(DeviceFiles files, Action<string, string[], object[]> report)
{
    /// <summary>How often an open session's length is put on disk, so a crashed one is told within this.</summary>
    private const double CheckpointSeconds = 10;

    private readonly object gate = new();
    private readonly string runId = Guid.NewGuid().ToString("N");
    private IReadOnlyList<SessionRelease> releases = [];
    private int exceptions;
    private bool hung;
    private double openedAt;

    /// <summary>How long the main thread had stalled when the hang was noticed; the engine's clock stood still meanwhile.</summary>
    private double stalled;
    private double checkpointAt;
    private bool open;

    /// <summary>The exception that is ending the run; none while it lives.</summary>
    private SessionError? error;

    private string Record => files.SessionRecord(runId);

    /// <summary>
    /// At the launch's start: reports once, as crashed (or hung), each session whose run ended without closing it,
    /// and returns the releases of those runs.
    /// </summary>
    public IReadOnlySet<SessionRelease> SettleEnded()
    {
        var died = new HashSet<SessionRelease>();
        IReadOnlyList<string> records = [];
        StoredFiles.Try(() => records = files.SessionRecords(), "the open sessions cannot be listed in " + files.ShellFolder);
        foreach (var path in records.Where(p => !RunLock.IsHeldElsewhere(RunLock.Of(p))))
        {
            byte[]? bytes = null;
            StoredFiles.Try(() => bytes = StoredFiles.ReadSmall(path), "the session record " + path + " cannot be read");

            // Removed before it is reported, so a launch that cannot remove it never reports it twice.
            if (!StoredFiles.Try(() => File.Delete(path), "the session record " + path + " cannot be removed"))
            {
                continue;
            }

            RunLock.Drop(RunLock.Of(path));
            var fatal = ReadFatalOutput(path);
            if (SessionRecord.Parse(bytes) is { } ended)
            {
                Report(ended.Releases, ended.Hung ? Hung : PipelineEvents.Crashed, ended.Seconds, ended.Exceptions, ended.Error ?? fatal);
                died.UnionWith(ended.Releases);
            }
        }

        return died;
    }

    /// <summary>Right before the game's entry method runs: the session of these releases opens (again, when a failed start is replaced).</summary>
    public void Open(IEnumerable<DllVersion> dlls)
    {
        lock (gate)
        {
            releases = [.. dlls.Select(d => new SessionRelease(d.dllName, d.useSHA!))];
            if (!open)
            {
                open = true;
                openedAt = Time.RealTimeSinceStartup;
                Log.MessageReceivedThreaded += CountException;
                UnhandledExceptions.Ending += Crash;
            }

            // The lock first: a launch beside this one then never takes the record for a dead run's.
            RunLock.Take(RunLock.Of(Record));
            WriteLocked();
            FatalOutput.CaptureTo(DeviceFiles.FatalOutputOf(Record));
        }
    }

    /// <summary>Every frame of the game: the session's length reaches the disk now and then.</summary>
    public void Tick()
    {
        lock (gate)
        {
            // A frame again: the engine's clock has caught up with the stall.
            stalled = 0;
            if (open && Elapsed >= checkpointAt)
            {
                WriteLocked();
            }
        }
    }

    /// <summary>The hang watchdog fired; called on its thread, as the main thread is stuck and the engine's clock with it.</summary>
    public void Hang(TimeSpan stall)
    {
        lock (gate)
        {
            hung = true;
            stalled = stall.TotalSeconds;
            if (open)
            {
                WriteLocked();
            }
        }
    }

    /// <summary>An exception nothing caught is ending the process, on this thread: it goes into the record before the process ends.</summary>
    public void Crash(Exception exception)
    {
        var ending = SessionError.From(exception);
        lock (gate)
        {
            error ??= ending;
            if (open)
            {
                WriteLocked();
            }
        }
    }

    /// <summary>
    /// The game's entry failed with this release: its short session ends as crashed; the release started instead
    /// opens its own. The error goes with the start error, so the session does not tell it twice.
    /// </summary>
    public void EndFailedStart(DllVersion dll)
    {
        lock (gate)
        {
            var failed = new SessionRelease(dll.dllName, dll.useSHA!);
            Report([failed], PipelineEvents.Crashed, Seconds, exceptions, null);
            releases = [.. releases.Where(r => r != failed)];
            if (open)
            {
                WriteLocked();
            }
        }
    }

    /// <summary>
    /// The run ends. A quit the player asked for closes the session with its outcome; any other end leaves it
    /// open, for the next launch to report as crashed.
    /// </summary>
    public void Close(bool playersQuit)
    {
        lock (gate)
        {
            if (!open)
            {
                return;
            }

            Stop();
            if (!playersQuit)
            {
                WriteLocked();
                return;
            }

            FatalOutput.Release();
            StoredFiles.Try(() => File.Delete(DeviceFiles.FatalOutputOf(Record)), "the runtime's output of the session cannot be removed");
            if (StoredFiles.Try(() => File.Delete(Record), "the session record " + Record + " cannot be removed"))
            {
                RunLock.Drop(RunLock.Of(Record));
                Report(releases, hung ? Hung : exceptions > 0 ? Errored : Clean, Seconds, exceptions, null);
            }
        }
    }

    /// <summary>Stops counting, as the end of the process does.</summary>
    public void Stop()
    {
        Log.MessageReceivedThreaded -= CountException;
        UnhandledExceptions.Ending -= Crash;
    }

    /// <summary>Real seconds of the run since the session opened, by the engine's clock.</summary>
    private double Elapsed => Time.RealTimeSinceStartup - openedAt + stalled;

    private long Seconds => (long)Math.Round(Elapsed);

    private void CountException(string message, string stackTrace, LogType type)
    {
        if (type == LogType.Exception)
        {
            Interlocked.Increment(ref exceptions);
        }
    }

    private void WriteLocked()
    {
        checkpointAt = Elapsed + CheckpointSeconds;
        var record = new SessionRecord(releases, Seconds, Volatile.Read(ref exceptions), hung, error);
        StoredFiles.Try(() => SafeFile.WriteAllBytes(Record, record.ToBytes()), "the session could not be written at " + Record);
    }

    /// <summary>
    /// What the runtime wrote on its error stream in the dead run of the record at <paramref name="record"/>: the error
    /// it ended the process with, read from the file's end, where its last words are. The file is removed.
    /// </summary>
    private static SessionError? ReadFatalOutput(string record)
    {
        var path = DeviceFiles.FatalOutputOf(record);
        string? text = null;
        StoredFiles.Try(() => text = StoredFiles.ReadTail(path), "the runtime's output of the session " + record + " cannot be read");
        StoredFiles.Try(() => File.Delete(path), "the runtime's output of the session " + record + " cannot be removed");
        return text is null ? null : SessionError.FromFatalOutput(text);
    }

    private void Report(IEnumerable<SessionRelease> ended, string outcome, long seconds, int exceptionCount, SessionError? ending)
    {
        foreach (var release in ended)
        {
            if (ending is null)
            {
                report(ReleaseSession, [FileKey, ShaKey, OutcomeKey, SecondsKey, ExceptionsKey], [release.File, release.Sha, outcome, seconds, exceptionCount]);
            }
            else
            {
                report(
                    ReleaseSession,
                    [FileKey, ShaKey, OutcomeKey, SecondsKey, ExceptionsKey, .. SessionError.EventKeys],
                    [release.File, release.Sha, outcome, seconds, exceptionCount, .. ending.EventValues]);
            }
        }
    }
}
