using Engine;

namespace GameFrameWork;

/// <summary>
/// One download for <see cref="DownloadManager"/>. Its callbacks run on the main thread; it ends with
/// exactly one of <see cref="errorFunc"/> or <see cref="completeFunc"/>, unless it is cancelled first.
/// </summary>
public sealed class DownloadUnit : IFrameAwaitable
{
    public string name = string.Empty;
    public string downUrl = string.Empty;
    public string savePath = string.Empty;
    public bool isUnzip;
    public string unzipPath = string.Empty;
    public bool isDeleAfterUnzip;

    /// <summary>When set, the archive must hold this one file and nothing else; any other archive fails before anything is unpacked.</summary>
    public string? onlyEntry;

    /// <summary>When positive, a body past this many bytes fails; otherwise the manager's <see cref="DownloadManager.MaxDownloadBytes"/> holds.</summary>
    public long maxBytes;
    public DownloadErrorCallBack? errorFunc;
    public DownloadProgressCallBack? progressFunc;
    public DownloadCompleteCallBack? completeFunc;

    internal DownloadJob? Job { get; set; }

    /// <summary>True once the final report has run, or once a cancelled transfer has stopped.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>Stops the transfer; no callback of this unit runs afterwards. Main thread only.</summary>
    public void Cancel() => Job?.Cancel();
}
