/*
 * Pins down the frame in which the dispatcher runs an action, depending on the queue, the delay
 * and the moment of queueing. The fixture has already run frame 1, so the first step in a test is
 * frame 2, and an ordinary step adds a quarter second of game time. QueueAt arranges for the
 * queueing to happen at a chosen moment, and the fixture's Runs list records names and frames in
 * running order.
 */
using Engine;
using QUORVEX.QVSDKFramework;
using TestSupport;

namespace Shell.Tests.Dispatch;

public sealed class LoomTimingTests : IDisposable
{
    private readonly LoomFixture fixture = new();

    public enum Moment
    {
        /// <summary>By the test, after frame 1 ended.</summary>
        BetweenFrames,

        /// <summary>In frame 2, by a component that updates before the dispatcher.</summary>
        BeforeStep,

        /// <summary>In frame 2, by an action that the dispatcher's step runs.</summary>
        InsideStep,

        /// <summary>In frame 2, by a component that updates after the dispatcher.</summary>
        AfterStep,
    }

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// The delay is compared with the sum of frame times from the first dispatcher step after
    /// queueing. With 0.3, frame 2 gives 0.25, which is too little, and frame 3 gives 0.5. With 1.0
    /// queued before frame 2's step, frames 2 to 5 add up to 1.0; queued after that step, frame 2
    /// no longer counts and the action runs in frame 6.
    /// </summary>
    [Theory]
    [InlineData(0f, Moment.BetweenFrames, 2)]
    [InlineData(0f, Moment.BeforeStep, 2)]
    [InlineData(0f, Moment.InsideStep, 3)]
    [InlineData(0f, Moment.AfterStep, 3)]
    [InlineData(-1f, Moment.BeforeStep, 2)]
    [InlineData(0.25f, Moment.BeforeStep, 2)]
    [InlineData(0.3f, Moment.BeforeStep, 3)]
    [InlineData(1.0f, Moment.BeforeStep, 5)]
    [InlineData(1.0f, Moment.AfterStep, 6)]
    public void ADelayedActionRunsOnceTheFrameTimesSinceItWasQueuedReachItsDelay(float dt, Moment moment, long expectedFrame)
    {
        QueueAt(moment, () => fixture.Loom.QueueOnMainThread(fixture.Mark("delayed"), dt));
        TestHost.Step(8);

        Assert.Equal([("delayed", expectedFrame)], fixture.Runs);
    }

    /// <summary>
    /// One dispatcher step has to pass first. Frame 2's step is that one even for an action queued
    /// between frames, so it runs in frame 3. Queued after frame 2's step, it lets frame 3's pass
    /// and runs in frame 4.
    /// </summary>
    [Theory]
    [InlineData(Moment.BetweenFrames, 3)]
    [InlineData(Moment.BeforeStep, 3)]
    [InlineData(Moment.InsideStep, 3)]
    [InlineData(Moment.AfterStep, 4)]
    public void ANextFrameActionRunsAtTheFirstStepAfterTheOneItWasQueuedIn(Moment moment, long expectedFrame)
    {
        QueueAt(moment, () => fixture.Loom.QueueOnMainThreadNextFrame(fixture.Mark("next")));
        TestHost.Step(8);

        Assert.Equal([("next", expectedFrame)], fixture.Runs);
    }

    [Fact]
    public void DueDelayedActionsRunOldestFirstThenDueNextFrameActionsNewestFirst()
    {
        var loom = fixture.Loom;
        // The calls alternate between the queues, and all five actions fall due in frame 3, so the
        // result shows the order within one step rather than the order of queueing.
        fixture.BeforeStep.OnNextUpdate(() =>
        {
            loom.QueueOnMainThreadNextFrame(fixture.Mark("first"));
            loom.QueueOnMainThread(fixture.Mark("delayed 1"), 0.5f);
            loom.QueueOnMainThreadNextFrame(fixture.Mark("second"));
            loom.QueueOnMainThread(fixture.Mark("delayed 2"), 0.5f);
            loom.QueueOnMainThreadNextFrame(fixture.Mark("third"));
        });
        TestHost.Step(3);

        Assert.Equal([("delayed 1", 3), ("delayed 2", 3), ("third", 3), ("second", 3), ("first", 3)], fixture.Runs);
    }

    [Fact]
    public void WhileGameTimeStandsStillOnlyDelayedActionsWithoutADelayAndNextFrameActionsRun()
    {
        // Frames still count while game time stands still: 20 steps end at frame 21 with no time
        // added to the delay.
        Time.TimeScale = 0;
        fixture.Loom.QueueOnMainThread(fixture.Mark("delayed"), 0.25f);
        fixture.Loom.QueueOnMainThread(fixture.Mark("no delay"), 0);
        fixture.Loom.QueueOnMainThreadNextFrame(fixture.Mark("next"));
        TestHost.Step(20);

        Assert.Equal([("no delay", 2), ("next", 3)], fixture.Runs);

        Time.TimeScale = 1;
        TestHost.Step();
        // The first frame with time running adds 0.25, which is just the delay, so the action runs
        // in frame 22.
        Assert.Equal(("delayed", 22), fixture.Runs[^1]);
    }

    [Fact]
    public void IdsCountFromOneAcrossBothQueuesAndStartAgainWithAFreshInstance()
    {
        var loom = fixture.Loom;
        Assert.Equal([1, 2, 3], new[]
        {
            loom.QueueOnMainThread(fixture.Mark("waiting delayed"), 0.5f),
            loom.QueueOnMainThreadNextFrame(fixture.Mark("waiting next")),
            loom.QueueOnMainThread(fixture.Mark("another"), 0.5f),
        });

        // Destroying the dispatcher drops its waiting actions. The four steps below go past their
        // due frames, so an empty Runs shows that the new instance did not take them over.
        QVSDKLoom.DestroyInstance();
        var fresh = QVSDKLoom.Instance;
        TestHost.Step(4);

        Assert.NotSame(loom, fresh);
        Assert.Empty(fixture.Runs);
        Assert.Equal(1, fresh.QueueOnMainThreadNextFrame(fixture.Mark("fresh")));
    }

    private void QueueAt(Moment moment, Action queue)
    {
        switch (moment)
        {
            case Moment.BetweenFrames:
                queue();
                break;
            case Moment.BeforeStep:
                fixture.BeforeStep.OnNextUpdate(queue);
                break;
            case Moment.InsideStep:
                // The probe queues a zero-delay action ahead of frame 2's step, and that step runs
                // it, so the queueing happens while the dispatcher is running its batch.
                fixture.BeforeStep.OnNextUpdate(() => fixture.Loom.QueueOnMainThread(queue, 0));
                break;
            case Moment.AfterStep:
                fixture.AfterStep.OnNextUpdate(queue);
                break;
        }
    }
}
