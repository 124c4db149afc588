namespace GameFrameWork;

/// <summary>Waits between retries: the first delay, doubled after each further failure, at most 32 times it.</summary>
internal static class Backoff
{
    public static Task WaitAsync(TimeSpan firstDelay, int failedAttempts, CancellationToken token)
    {
        if (firstDelay <= TimeSpan.Zero)
        {
            return Task.CompletedTask;
        }

        var factor = 1L << Math.Clamp(failedAttempts - 1, 0, 5);
        return Task.Delay(firstDelay * factor, token);
    }
}
