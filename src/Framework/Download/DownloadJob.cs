using Engine;

namespace GameFrameWork;

/// <summary>
/// The background run of one unit: transfer with bounded retries, optional unpacking, then one final
/// report on the main thread. Progress reaches the main thread at most once per frame, with the latest
/// figures. Flags read on the main thread are only written there.
/// </summary>
internal sealed class DownloadJob
{
    private readonly DownloadUnit unit;
    private readonly string name;
    private readonly string url;
    private readonly string? unzipPath;
    private readonly bool deleteAfterUnzip;
    private readonly string? onlyEntry;
    private readonly bool reportsProgress;
    private readonly DownloadLimits limits;
    private readonly Action<DownloadJob> leave;
    private readonly CancellationTokenSource cancel = new();
    private readonly object progressGate = new();
    private long received;
    private long total;
    private long reportedReceived = -1;
    private long reportedTotal = -1;
    private int progressQueued;

    /// <summary>Takes the unit's settings as they are now; the background run never reads the unit.</summary>
    public DownloadJob(DownloadUnit unit, bool unzip, DownloadLimits limits, Action<DownloadJob> leave)
    {
        this.unit = unit;
        name = unit.name;
        url = unit.downUrl;
        SavePath = unit.savePath ?? string.Empty;
        unzipPath = unzip ? unit.unzipPath ?? string.Empty : null;
        deleteAfterUnzip = unit.isDeleAfterUnzip;
        onlyEntry = unit.onlyEntry;
        reportsProgress = unit.progressFunc is not null;
        this.limits = unit.maxBytes > 0 ? limits with { MaxDownloadBytes = Math.Min(unit.maxBytes, limits.MaxDownloadBytes) } : limits;
        this.leave = leave;
    }

    public DownloadUnit Unit => unit;

    public string SavePath { get; }

    public bool IsCancelled { get; private set; }

    public bool IsFinished { get; private set; }

    /// <summary>Starts once <paramref name="predecessor"/> (an earlier job on the same file) has ended.</summary>
    public void Start(Task predecessor)
    {
        var result = MainThread.ExpectPost();
        Completion = Task.Run(() => RunAsync(predecessor, result));
    }

    public Task Completion { get; private set; } = Task.CompletedTask;

    public void Cancel()
    {
        if (IsCancelled || IsFinished)
        {
            return;
        }

        IsCancelled = true;
        cancel.Cancel();
        leave(this);
    }

    private async Task RunAsync(Task predecessor, ExpectedPost result)
    {
        string? error = null;
        try
        {
            // Waited for even when cancelled, so the job after this one never overlaps the one before.
            await predecessor.ConfigureAwait(false);
            cancel.Token.ThrowIfCancellationRequested();
            await DownloadAsync(cancel.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
        }
        catch (TooLargeException e)
        {
            // A body without end is an attack or a fault on the server's side; either way it is worth one line.
            Log.Warning($"DownloadManager: {name}: {e.Message}");
            error = e.Message;
        }
        catch (Exception e)
        {
            // Whatever went wrong, the unit gets its one final report.
            error = e.Message;
        }

        result.Post(() => Finish(error));
    }

    private async Task DownloadAsync(CancellationToken token)
    {
        var uri = FrameworkHttp.ParseUrl(url) ?? throw new DownloadException($"'{url}' is not an http or https address.");
        if (SavePath.Length == 0)
        {
            throw new DownloadException("The download has no save path.");
        }

        var savePath = Path.GetFullPath(SavePath);
        Directory.CreateDirectory(Path.GetDirectoryName(savePath)!);
        PartialFile.DeleteLeftovers(savePath);
        var partial = PartialFile.For(savePath);
        try
        {
            var transfer = new ResumableTransfer(uri, partial, limits, Report);
            for (var failures = 0; ; )
            {
                try
                {
                    await transfer.FetchAsync(token).ConfigureAwait(false);
                    break;
                }
                catch (NetworkFaultException e) when (failures < limits.AutoRetryLimit)
                {
                    failures++;
                    Log.Warning($"DownloadManager: {name} from {FrameworkHttp.ForLog(uri)} broke off ({e.Message}); retry {failures} of {limits.AutoRetryLimit}.");
                    await Backoff.WaitAsync(limits.RetryDelay, failures, token).ConfigureAwait(false);
                }
            }

            if (unzipPath is not null)
            {
                ZipUnpacker.Unpack(partial, unzipPath, onlyEntry, limits.MaxUnpackedBytes, token);
            }

            if (unzipPath is null || !deleteAfterUnzip)
            {
                File.Move(partial, savePath, overwrite: true);
            }
        }
        finally
        {
            File.Delete(partial);
        }
    }

    /// <summary>Called on the transfer's thread.</summary>
    private void Report(long receivedNow, long totalNow)
    {
        lock (progressGate)
        {
            received = receivedNow;
            total = totalNow;
        }

        if (reportsProgress && Interlocked.Exchange(ref progressQueued, 1) == 0)
        {
            MainThread.Post(DeliverProgress);
        }
    }

    private void DeliverProgress()
    {
        Volatile.Write(ref progressQueued, 0);
        long receivedNow, totalNow;
        lock (progressGate)
        {
            (receivedNow, totalNow) = (received, total);
        }

        if (IsCancelled || IsFinished || (receivedNow == reportedReceived && totalNow == reportedTotal))
        {
            return;
        }

        (reportedReceived, reportedTotal) = (receivedNow, totalNow);
        unit.progressFunc?.Invoke(unit, receivedNow, totalNow);
    }

    private void Finish(string? error)
    {
        IsFinished = true;
        leave(this);
        unit.Job = null;
        unit.IsDone = true;
        if (IsCancelled)
        {
            return;
        }

        if (error is null)
        {
            unit.completeFunc?.Invoke(unit);
        }
        else
        {
            unit.errorFunc?.Invoke(unit, error);
        }
    }
}
