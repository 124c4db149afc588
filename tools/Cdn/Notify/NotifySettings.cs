namespace Numbrook.Cdn.Notify;

/// <summary>How a notifier posts: its queue, its retries with back-off, and how long one post may take.</summary>
public sealed record NotifySettings
{
    /// <summary>Messages waiting at most; past that a new one is dropped and said so, so the guard never waits.</summary>
    public int Capacity { get; init; } = 1000;

    /// <summary>Posts of one message before it is given up.</summary>
    public int Attempts { get; init; } = 6;

    /// <summary>The wait after the first failed post; it doubles after each one, up to <see cref="MaxRetryDelay"/>.</summary>
    public TimeSpan FirstRetryDelay { get; init; } = TimeSpan.FromSeconds(1);

    public TimeSpan MaxRetryDelay { get; init; } = TimeSpan.FromMinutes(1);

    /// <summary>How long one post may take, so a receiver that hangs holds a message up that long at most.</summary>
    public TimeSpan AttemptTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>How long messages still queued at the end may take to go out before they are given up.</summary>
    public TimeSpan Grace { get; init; } = TimeSpan.FromSeconds(5);
}
