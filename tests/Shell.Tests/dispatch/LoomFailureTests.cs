/*
 * Checks that an action that throws, or is null, is logged once as an exception and stops neither
 * the other actions of its batch nor later frames. Each case runs against both queues of the
 * dispatcher.
 */
using Engine;
using TestSupport;

namespace Shell.Tests.Dispatch;

public sealed class LoomFailureTests : IDisposable
{
    private readonly LoomFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    [Theory]
    [InlineData(false, false, "System.InvalidOperationException: boom")]
    [InlineData(false, true, "System.NullReferenceException: Object reference not set to an instance of an object.")]
    [InlineData(true, false, "System.InvalidOperationException: boom")]
    [InlineData(true, true, "System.NullReferenceException: Object reference not set to an instance of an object.")]
    public void AFailingActionIsReportedOnceAndTheRestOfItsBatchAndTheFrameCountGoOn(bool nextFrame, bool nullAction, string reported)
    {
        var loom = fixture.Loom;
        Action failing = nullAction ? null! : () => throw new InvalidOperationException("boom");
        Func<Action, int> queue = nextFrame ? loom.QueueOnMainThreadNextFrame : a => loom.QueueOnMainThread(a, 0);
        queue(fixture.Mark("before"));
        queue(failing);
        queue(fixture.Mark("after"));
        // Queued after frame 1, a zero-delay action runs in frame 2 and a next-frame action in
        // frame 3. The step below therefore stops just before the failing frame: 0 or 1 steps.
        var failureFrame = nextFrame ? 3 : 2;
        TestHost.Step(failureFrame - 2);

        // Queued in the failing frame before its step: due at the next frame, as in any other frame.
        fixture.BeforeStep.OnNextUpdate(() => loom.QueueOnMainThreadNextFrame(fixture.Mark("queued in that frame")));
        TestHost.Step(3);

        // Next-frame actions run newest first, so "after" may precede "before". Sorting by frame
        // and then putting "after" last lets one expectation serve both queues.
        Assert.Equal(
            [("before", failureFrame), ("after", failureFrame), ("queued in that frame", failureFrame + 1)],
            fixture.Runs.OrderBy(r => r.Frame).ThenBy(r => r.Name == "after"));
        Assert.Equal([reported], fixture.Log.Messages(LogType.Exception));
    }
}
