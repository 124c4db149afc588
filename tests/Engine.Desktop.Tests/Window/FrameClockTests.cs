using System.Diagnostics;
using Engine.Desktop.Tests.Support;
using TestSupport;

namespace Engine.Desktop.Tests.Window;

public sealed class FrameClockTests
{
    [WindowFact]
    public void FrameTimeCountsFromTheFirstFrameOnScreen()
    {
        using var run = new WindowRun();

        // Opening the window and building the scene took real time, but nobody saw it.
        var first = run.Window.NextFrame(60);
        var sinceFirstFrameBegan = Stopwatch.StartNew();
        FrameLoop.Step(first, run.Window.Render);
        var second = run.Window.NextFrame(60);
        var upperBound = sinceFirstFrameBegan.Elapsed.TotalSeconds;

        Assert.Equal(0f, first);
        Assert.InRange(second, float.Epsilon, upperBound);
    }
}
