namespace Numbrook.Cdn.Guard;

/// <summary>
/// Runs the guard every period beside a server, until cancelled; a failed run is reported and the next one
/// still comes. Its signing key is read again each period: while <c>rotate</c> has retired it the guard
/// decides nothing and says so once, and once the file holds a key that is not retired it goes on.
/// </summary>
public sealed class GuardLoop(GuardSettings settings, TimeProvider time, Action<string> print)
{
    /// <summary>The retired key the guard last said it cannot sign with; none while it signs.</summary>
    private string? retiredKey;

    public static async Task RunAsync(GuardSettings settings, TimeSpan period, TimeProvider time, Action<string> print, CancellationToken cancellation)
    {
        var guard = new GuardLoop(settings, time, print);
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
            ReleaseGuard.Run(settings, time, decision => print("guard: " + decision), file => print("guard: " + file));
        }
        catch (RefusedException e)
        {
            print("guard: error: " + e.Message);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // The server goes on serving; the next run may find the files readable again.
            print($"guard: error: unexpected failure ({e.GetType().Name}): {e.Message.ReplaceLineEndings(" ")}");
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
                print($"guard: error: the signing key {path} ({key.KeyId}) is retired in favour of {key.SuccessorId}; devices refuse what it signs, "
                    + "so the guard halts and advances nothing until that file holds a key that is not retired, such as the successor's.");
            }

            return true;
        }

        if (retiredKey is not null)
        {
            retiredKey = null;
            print($"guard: the signing key {path} is {key.KeyId}, not retired; guarding goes on.");
        }

        return false;
    }
}
