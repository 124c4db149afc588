using GameFrameWork;
using TestSupport;

namespace Framework.Tests.Support;

/// <summary>A download unit whose callbacks record what they were told and on which thread.</summary>
public sealed class UnitRecorder
{
    private readonly int mainThread = Environment.CurrentManagedThreadId;

    public UnitRecorder(string url, string savePath, string name = "GameMain")
    {
        Unit = new DownloadUnit
        {
            name = name,
            downUrl = url,
            savePath = savePath,
            errorFunc = (unit, message) => Record(unit, () => Errors.Add(message)),
            progressFunc = (unit, received, total) => Record(unit, () => Progress.Add((received, total))),
            completeFunc = unit => Record(unit, () => Completions++),
        };
    }

    public DownloadUnit Unit { get; }

    public List<string> Errors { get; } = [];

    public List<(long Received, long Total)> Progress { get; } = [];

    public int Completions { get; private set; }

    public int FinalReports => Errors.Count + Completions;

    /// <summary>Set when a callback ran off the main thread or for another unit.</summary>
    public bool Misdelivered { get; private set; }

    /// <summary>Steps until the unit has ended, then a few more frames for a stray second report; exactly one final report, on the main thread.</summary>
    public UnitRecorder AwaitEnd()
    {
        TestHost.StepUntil(() => Unit.IsDone);
        TestHost.Step(3);
        Assert.Equal(1, FinalReports);
        Assert.False(Misdelivered);
        return this;
    }

    private void Record(DownloadUnit unit, Action record)
    {
        Misdelivered |= Environment.CurrentManagedThreadId != mainThread || unit != Unit;
        record();
    }
}
