namespace Numbrook.Cdn.Guard;

/// <summary>Runs the guard every period beside a server, until cancelled; a failed run is reported and the next one still comes.</summary>
public static class GuardLoop
{
    public static async Task RunAsync(GuardSettings settings, TimeSpan period, TimeProvider time, Action<string> print, CancellationToken cancellation)
    {
        using var timer = new PeriodicTimer(period, time);
        try
        {
            while (await timer.WaitForNextTickAsync(cancellation).ConfigureAwait(false))
            {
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
        }
        catch (OperationCanceledException)
        {
        }
    }
}
