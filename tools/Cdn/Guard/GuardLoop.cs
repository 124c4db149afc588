using Numbrook.Cdn.Notify;
using Numbrook.Cdn.Publishing;
using Numbrook.Cdn.Report;

namespace Numbrook.Cdn.Guard;

/// <summary>
/// Runs the guard every period beside a server, until cancelled; a failed run is reported and the next one
/// still comes. It prints what it journals (changes of decision and their periodic summaries), says once that no
/// events came yet, the same error once until it changes, and what the limits ask of each new ramp. Its signing key
/// is read again each period: while <c>rotate</c> has retired it the guard decides nothing and says so once, and
/// once the file holds a key that is not retired it goes on. Halts, recalls, steps and errors go to
/// <paramref name="notify"/> too.
/// </summary>
public sealed class GuardLoop(GuardSettings settings, TimeProvider time, Action<string> print, Action<NotifyMessage>? notify = null)
{
    /// <summary>The retired key the guard last said it cannot sign with; none while it signs.</summary>
    private string? retiredKey;

    /// <summary>The error said last, said again only once something else happened.</summary>
    private string? lastError;

    private bool saidNoEvents;
    private bool saidLimits;
    private readonly HashSet<(string Row, string Sha)> describedRamps = [];

    public static async Task RunAsync(GuardSettings settings, TimeSpan period, TimeProvider time, Action<string> print, CancellationToken cancellation, Action<NotifyMessage>? notify = null)
    {
        var guard = new GuardLoop(settings, time, print, notify);
        using var timer = new PeriodicTimer(period, time);
        try
        {
            while (await timer.WaitForNextTickAsync(cancellation).ConfigureAwait(false))
            {
                guard.RunOnce();
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>One period's run.</summary>
    public void RunOnce()
    {
        if (KeyIsRetired())
        {
            return;
        }

        try
        {
            var unmatched = EventFiles.Unmatched(settings.Events);
            if (unmatched.Count == settings.Events.Count)
            {
                if (!saidNoEvents)
                {
                    saidNoEvents = true;
                    print($"guard: no events yet: {string.Join(", ", settings.Events)} match no file so far; the guard decides once they come.");
                }

                return;
            }

            saidNoEvents = false;
            if (!saidLimits)
            {
                saidLimits = true;
                print("guard: " + RampNeeds.Limits(settings) + ".");
            }

            DescribeNewRamps();
            var files = new List<FileRead>();
            var told = false;
            ReleaseGuard.Run(settings with { Events = [.. settings.Events.Except(unmatched)] }, time, (decision, journaled) =>
            {
                if (journaled)
                {
                    // The files' lines explain the numbers of the decisions printed, so they come with them.
                    foreach (var file in told ? [] : files)
                    {
                        print("guard: " + file);
                    }

                    told = true;
                    print("guard: " + decision);
                }

                if (decision.Action is GuardDecision.Halt or GuardDecision.Recall or GuardDecision.Advance)
                {
                    notify?.Invoke(NotifyMessage.Of(decision));
                }
            }, files.Add);
            lastError = null;
        }
        catch (RefusedException e)
        {
            Error(e.Message);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // The server goes on serving; the next run may find the files readable again.
            Error($"unexpected failure ({e.GetType().Name}): {e.Message.ReplaceLineEndings(" ")}");
        }
    }

    private void Error(string message)
    {
        if (message == lastError)
        {
            return;
        }

        lastError = message;
        print("guard: error: " + message);
        notify?.Invoke(new NotifyMessage(NotifyMessage.Error, time.GetUtcNow(), "guard: error: " + message));
    }

    /// <summary>Says, for each ramp not described yet, how many devices its steps need with these limits.</summary>
    private void DescribeNewRamps()
    {
        foreach (var (key, ramp) in RampPlan.Read(Path.GetFullPath(settings.Root)))
        {
            if (!ramp.Halted && describedRamps.Add((key, ramp.Sha)))
            {
                print("guard: " + RampNeeds.Describe(settings, key, ramp));
            }
        }
    }

    /// <summary>Whether the signing key is retired, said once per key; a key that cannot be read is left to the run, which says why.</summary>
    private bool KeyIsRetired()
    {
        if (settings.SignKeyPath is not { } path || SignKeyRetirement.Read(settings.Root, path) is not { } key)
        {
            return false;
        }

        if (key.Retired)
        {
            if (retiredKey != key.KeyId)
            {
                retiredKey = key.KeyId;
                Error($"the signing key {path} ({key.KeyId}) is retired in favour of {key.SuccessorId}; devices refuse what it signs, "
                    + "so the guard halts and advances nothing until that file holds a key that is not retired, such as the successor's.");
            }

            return true;
        }

        if (retiredKey is not null)
        {
            retiredKey = null;
            lastError = null;
            print($"guard: the signing key {path} is {key.KeyId}, not retired; guarding goes on.");
        }

        return false;
    }
}
