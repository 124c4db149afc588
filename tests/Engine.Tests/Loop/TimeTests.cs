/*
 * Drives the frame clock by hand: TestHost.Step takes a frame count and a frame length, so the
 * expected times are exact sums. The last test covers work posted from another thread, which waits
 * for the next frame.
 */
using TestSupport;

namespace Engine.Tests.Loop;

public sealed class TimeTests : IDisposable
{
    private readonly TestHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void TimeScaleZeroFreezesScaledTimeWhileRealTimeGoesOn()
    {
        TestHost.Step(2, 0.25f);
        Time.TimeScale = 0;
        TestHost.Step(4, 0.25f);

        Assert.Equal(0f, Time.DeltaTime);
        Assert.Equal(0.25f, Time.UnscaledDeltaTime);
        // Two frames of 0.25 ran before the freeze, giving 0.5; real time counts six, giving 1.5.
        Assert.Equal(0.5, Time.GameTime, 6);
        Assert.Equal(1.5, Time.RealTimeSinceStartup, 6);
        Assert.Equal(6, Time.FrameCount);
    }

    [Fact]
    public void ScaledFrameTimeFollowsTheScale()
    {
        Time.TimeScale = 2;
        TestHost.Step(1, 0.25f);
        Assert.Equal(0.5f, Time.DeltaTime);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.TimeScale = -1);
    }

    [Fact]
    public void QueuedWorkRunsOnTheMainThreadAtTheStartOfTheNextFrame()
    {
        var ranOn = -1;
        var thread = new Thread(() => MainThread.Post(() => ranOn = Environment.CurrentManagedThreadId));
        thread.Start();
        thread.Join();
        // Still -1, which no managed thread has as its id: posting alone runs nothing.
        Assert.Equal(-1, ranOn);

        TestHost.Step();
        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
    }
}
