namespace GameFrameWork;

/// <summary>The manager's settings as they were when a download started.</summary>
internal readonly record struct DownloadLimits(
    long MaxDownloadBytes,
    long MaxUnpackedBytes,
    int AutoRetryLimit,
    TimeSpan RetryDelay,
    TimeSpan StallTimeout);
