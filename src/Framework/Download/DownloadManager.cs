namespace GameFrameWork;

/// <summary>
/// The file download service. Downloads run in the background and report on the main thread; two
/// downloads to the same save path run one after the other, so an abandoned one never writes over the
/// file of its successor. Call its operations on the main thread.
/// </summary>
public sealed class DownloadManager : MonoSingleton<DownloadManager>
{
    private readonly List<DownloadJob> jobs = [];
    private readonly Dictionary<string, DownloadJob> lastJobBySavePath = new(StringComparer.Ordinal);
    private long maxDownloadBytes = 256L << 20;
    private long maxUnpackedBytes = 1L << 30;
    private int autoRetryLimit = 2;
    private TimeSpan retryDelay = TimeSpan.FromSeconds(1);
    private TimeSpan stallTimeout = TimeSpan.FromSeconds(30);

    /// <summary>A download whose body passes this many bytes fails.</summary>
    public long MaxDownloadBytes { get => maxDownloadBytes; set => maxDownloadBytes = Positive(value); }

    /// <summary>An archive whose entries unpack to more than this many bytes in all fails.</summary>
    public long MaxUnpackedBytes { get => maxUnpackedBytes; set => maxUnpackedBytes = Positive(value); }

    /// <summary>How many times a download resumes after a network error when automatic retry is asked for.</summary>
    public int AutoRetryLimit { get => autoRetryLimit; set => autoRetryLimit = (int)NotNegative(value); }

    /// <summary>The wait before the first automatic retry; it doubles for each further one.</summary>
    public TimeSpan RetryDelay { get => retryDelay; set => retryDelay = NotNegative(value); }

    /// <summary>A connection that delivers nothing for this long counts as dropped.</summary>
    public TimeSpan StallTimeout
    {
        get => stallTimeout;
        set => stallTimeout = value == Timeout.InfiniteTimeSpan ? value : Positive(value);
    }

    /// <summary>Cancels and forgets every unit of that name, waiting or running.</summary>
    public void RemoveAllList(string nameStr)
    {
        foreach (var job in jobs.Where(j => j.Unit.name == nameStr).ToArray())
        {
            job.Cancel();
        }
    }

    /// <summary>Downloads <c>downUrl</c> to <c>savePath</c>, creating its folder.</summary>
    public void DownloadCoroutineHandlerFileDirect(DownloadUnit info, bool AutoDownloadAfterErrorCheck) =>
        Start(info, unzip: false, AutoDownloadAfterErrorCheck);

    /// <summary>As <see cref="DownloadCoroutineHandlerFileDirect"/>, then unpacks into <c>unzipPath</c> when <c>isUnzip</c> is set.</summary>
    public void DownloadCoroutineHandlerFile(DownloadUnit info, bool AutoDownloadAfterErrorCheck) =>
        Start(info, info.isUnzip, AutoDownloadAfterErrorCheck);

    protected override void OnDestroyed()
    {
        foreach (var job in jobs.ToArray())
        {
            job.Cancel();
        }

        base.OnDestroyed();
    }

    private void Start(DownloadUnit info, bool unzip, bool autoRetry)
    {
        ArgumentNullException.ThrowIfNull(info);
        if (info.Job is not null)
        {
            throw new InvalidOperationException($"The download unit '{info.name}' is already running.");
        }

        var limits = new DownloadLimits(maxDownloadBytes, maxUnpackedBytes, autoRetry ? autoRetryLimit : 0, retryDelay, stallTimeout);
        var job = new DownloadJob(info, unzip, limits, Leave);
        info.Job = job;
        info.IsDone = false;
        jobs.Add(job);
        var predecessor = lastJobBySavePath.TryGetValue(job.SavePath, out var previous) ? previous.Completion : Task.CompletedTask;
        lastJobBySavePath[job.SavePath] = job;
        job.Start(predecessor);
    }

    private void Leave(DownloadJob job)
    {
        jobs.Remove(job);
        if (job.IsFinished && lastJobBySavePath.TryGetValue(job.SavePath, out var last) && last == job)
        {
            lastJobBySavePath.Remove(job.SavePath);
        }
    }

    private static long Positive(long value) => value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Must be positive.");

    private static long NotNegative(long value) => value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Must not be negative.");

    private static TimeSpan Positive(TimeSpan value) => value > TimeSpan.Zero ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Must be positive.");

    private static TimeSpan NotNegative(TimeSpan value) => value >= TimeSpan.Zero ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Must not be negative.");
}
