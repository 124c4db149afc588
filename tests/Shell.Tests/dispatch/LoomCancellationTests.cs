/*
 * Checks what cancelling a queued action does before it is due, after it has run, and while its
 * batch is running. The dispatcher has a delayed queue and a next-frame queue, and QueueIn and
 * CancelThrough pick one of them, so a test can cancel through the wrong queue on purpose.
 */
using TestSupport;

namespace Shell.Tests.Dispatch;

public sealed class LoomCancellationTests : IDisposable
{
    private readonly LoomFixture fixture = new();

    public enum Queue
    {
        Delayed,
        NextFrame,
    }

    public void Dispose() => fixture.Dispose();

    [Theory]
    [InlineData(Queue.Delayed, Queue.Delayed, 0)]
    [InlineData(Queue.NextFrame, Queue.NextFrame, 0)]
    [InlineData(Queue.Delayed, Queue.NextFrame, 1)]
    [InlineData(Queue.NextFrame, Queue.Delayed, 1)]
    public void ACancellationFromAnotherThreadBeforeTheNextStepDropsTheActionFromItsOwnQueueOnly(Queue queuedIn, Queue cancelledThrough, int expectedRuns)
    {
        // Frame 1 is over, so both kinds of action fall due in frame 3, and the cancellation
        // arrives before that. Through the other queue the id matches nothing and the action still
        // runs once.
        var id = QueueIn(queuedIn, fixture.Mark("action"));
        OtherThread.Run(() => CancelThrough(cancelledThrough, id));
        TestHost.Step(4);

        Assert.Equal(expectedRuns, fixture.Runs.Count);
    }

    [Theory]
    [InlineData(Queue.Delayed)]
    [InlineData(Queue.NextFrame)]
    public void CancellingAnActionThatAlreadyRanChangesNothing(Queue queue)
    {
        var id = QueueIn(queue, fixture.Mark("ran"));
        TestHost.Step(2);
        CancelThrough(Queue.Delayed, id);
        CancelThrough(Queue.NextFrame, id);
        QueueIn(queue, fixture.Mark("later"));
        TestHost.Step(2);

        Assert.Equal(["ran", "later"], fixture.Runs.Select(r => r.Name));
        Assert.Empty(fixture.Log.Entries);
    }

    [Fact]
    public void AnActionAlreadyInTheRunningBatchRunsEvenWhenCancelledByAnEarlierOne()
    {
        var loom = fixture.Loom;
        var sameBatch = 0;
        var stillWaiting = 0;
        loom.QueueOnMainThread(() =>
        {
            // The lambda reads both ids when it runs in frame 2, after the assignments below, so
            // it never sees their initial zeros.
            loom.CancelQueueOnMainThreadByID(sameBatch);
            loom.CancelQueueOnMainThreadByID(stillWaiting);
        }, 0);
        sameBatch = loom.QueueOnMainThread(fixture.Mark("same batch"), 0);
        stillWaiting = loom.QueueOnMainThread(fixture.Mark("still waiting"), 0.5f);
        TestHost.Step(4);

        // The second action was already in frame 2's batch and runs despite its cancellation. The
        // third, due in frame 3, is dropped.
        Assert.Equal([("same batch", 2)], fixture.Runs);
    }

    private int QueueIn(Queue queue, Action action) =>
        queue == Queue.Delayed ? fixture.Loom.QueueOnMainThread(action, 0.5f) : fixture.Loom.QueueOnMainThreadNextFrame(action);

    private void CancelThrough(Queue queue, int id)
    {
        if (queue == Queue.Delayed)
        {
            fixture.Loom.CancelQueueOnMainThreadByID(id);
        }
        else
        {
            fixture.Loom.CancelQueueOnMainThreadNextFrameByID(id);
        }
    }
}
