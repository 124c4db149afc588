namespace Shell.Tests.UserData;

/// <summary>
/// The saver's pause between rounds, stepped by the test: each <see cref="Period"/> lets exactly one pause
/// end and returns once the round after it has finished.
/// </summary>
public sealed class SaverSteps
{
    // A bound for a broken saver, not a wait for a result.
    private static readonly TimeSpan Stuck = TimeSpan.FromSeconds(30);

    private readonly SemaphoreSlim resumed = new(0);
    private readonly SemaphoreSlim paused = new(0);
    private Thread? saver;

    /// <summary>What the store calls between two rounds, on its saver thread.</summary>
    public void Pause()
    {
        saver ??= Thread.CurrentThread;
        paused.Release();
        resumed.Wait();
    }

    /// <summary>Returns once the saver has finished its current round.</summary>
    public void AwaitPause() => Assert.True(paused.Wait(Stuck), "the saver never reached its pause");

    public void Period()
    {
        resumed.Release();
        AwaitPause();
    }

    /// <summary>Lets a saver that was told to stop reach its check, and waits for its thread to end.</summary>
    public void ReleaseAndJoin()
    {
        resumed.Release();
        Assert.True(saver!.Join(Stuck), "the saver did not stop");
    }

    public bool SaverEnded => saver is { IsAlive: false };

    /// <summary>Ends the pause without waiting for the round that follows.</summary>
    public void ResumeOnly() => resumed.Release();
}
