/*
 * Checks that RunAsync hands its action to a background pool thread without waiting for it, and
 * that an exception escaping the action surfaces on the main thread at the next step.
 */
using Engine;
using TestSupport;

namespace Shell.Tests.Dispatch;

public sealed class LoomRunAsyncTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    private readonly LoomFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    [Fact]
    public void ReturnsWhileTheActionIsHeldAndRunsItOnABackgroundPoolThread()
    {
        using var release = new ManualResetEventSlim();
        using var done = new ManualResetEventSlim();
        // Written by the pool thread before it sets done and read here only after waiting on done,
        // so the values are complete.
        var seen = (Released: false, Background: false, Pool: false, Thread: 0);
        fixture.Loom.RunAsync(() =>
        {
            var thread = Thread.CurrentThread;
            seen = (release.Wait(Patience), thread.IsBackground, thread.IsThreadPoolThread, thread.ManagedThreadId);
            done.Set();
        });

        // Only now may the action go on; had RunAsync waited for it, the action would have timed out.
        release.Set();
        Assert.True(done.Wait(Patience));
        Assert.True(seen.Released);
        Assert.True(seen.Background);
        Assert.True(seen.Pool);
        Assert.NotEqual(fixture.MainThreadId, seen.Thread);
    }

    [Fact]
    public void WhatEscapesTheActionIsRaisedAgainOnTheMainThread()
    {
        fixture.Loom.RunAsync(() => throw new InvalidOperationException("background boom"));
        // The failure reaches the main thread's pending work at an unknown moment, so the test
        // waits for it before stepping. Stepping earlier could find nothing to raise.
        Assert.True(SpinWait.SpinUntil(() => MainThread.HasPendingWork, Patience));
        TestHost.Step();

        var raised = Assert.Single(fixture.Log.Entries);
        Assert.Equal(("System.InvalidOperationException: background boom", LogType.Exception, fixture.MainThreadId), (raised.Message, raised.Type, raised.ThreadId));
        // The lambda's stack frame carries this test's name, so finding it shows that the trace of
        // the background throw was kept.
        Assert.Contains(nameof(WhatEscapesTheActionIsRaisedAgainOnTheMainThread), raised.StackTrace);
    }
}
