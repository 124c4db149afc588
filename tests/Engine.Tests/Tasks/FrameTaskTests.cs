/*
 * Checks in which frame a component's tasks run, wait and end, and how a fault or a stop passes
 * along a chain of waiting tasks. The private iterators write entries such as step1@2 (step 1 in
 * frame 2) to the shared steps list, and the tests compare that list after moving time on with
 * TestHost.Step. StartTask runs the first step before it returns, so entries can exist before any
 * frame has run. The frame numbers count from the start of the test, so an added or dropped Step
 * shifts the expected strings.
 */
using System.Collections;
using TestSupport;

namespace Engine.Tests.Tasks;

public sealed class FrameTaskTests : IDisposable
{
    private readonly TestHost host = new();
    private readonly List<string> steps = [];
    private readonly Host component;

    /// <summary>
    /// Field initialisers run before this body, so the TestHost exists by the time the scene object
    /// is made. xUnit builds a new instance per test, which gives each one an empty steps list.
    /// </summary>
    public FrameTaskTests() => component = new SceneObject("host").AddComponent<Host>();

    public void Dispose() => host.Dispose();

    [Fact]
    public void FirstStepRunsAtOnceAndEachYieldNullIsOneFrame()
    {
        TestHost.Step(); // frame 1
        component.StartTask(Counting(3));
        Assert.Equal(["step0@1"], steps);

        TestHost.Step();
        TestHost.Step();
        Assert.Equal(["step0@1", "step1@2", "step2@3"], steps);
    }

    /// <summary>
    /// Record.Exception catches on the worker thread itself, where an unhandled exception would end
    /// the process. Join makes sure that refused is set before it is read, and the two later frames
    /// show that the refused task was not queued either.
    /// </summary>
    [Fact]
    public void ATaskStartedOffTheMainThreadIsRefusedAndNothingRuns()
    {
        Exception? refused = null;
        var thread = new Thread(() => refused = Record.Exception(() => component.StartTask(Counting(3))));
        thread.Start();
        thread.Join();

        Assert.IsType<InvalidOperationException>(refused);
        TestHost.Step(2);
        Assert.Empty(steps);
    }

    [Fact]
    public void WaitingOnASubTaskResumesOnTheFrameItEnds()
    {
        TestHost.Step();
        var parent = component.StartTask(Parent());
        TestHost.Step(3);

        // Sub-task: frames 1, 2, 3 (ends in frame 3); the parent continues in frame 3 too.
        Assert.Equal(["step0@1", "step1@2", "step2@3", "parent resumed@3"], steps);
        Assert.True(parent.IsDone);
    }

    /// <summary>
    /// Counting(1) ends inside the inner StartTask without yielding, so the waiter gets a task that
    /// is already done and goes on within its own first step, still in frame 0.
    /// </summary>
    [Fact]
    public void WaitingOnAFinishedTaskContinuesAtOnce()
    {
        component.StartTask(WaitOn(component.StartTask(Counting(1))));
        Assert.Equal(["step0@0", "parent resumed@0"], steps);
    }

    [Fact]
    public void RequestWaitResumesOnTheFrameItCompletes()
    {
        var request = new ManualRequest();
        TestHost.Step();
        component.StartTask(WaitOn(request));
        TestHost.Step(2);
        Assert.Empty(steps);

        // Posted work runs in the next frame before waiting tasks are looked at: posted after
        // frame 3, it sets the flag in frame 4 and the task resumes in that same frame.
        MainThread.Post(() => request.IsDone = true);
        TestHost.Step();
        Assert.Equal(["parent resumed@4"], steps);
    }

    [Fact]
    public void AFailingStepIsLoggedAndEndsOnlyThatTask()
    {
        using var log = new LogCapture();
        var failing = component.StartTask(Failing());
        var healthy = component.StartTask(Counting(2));
        // Failing throws in its second step, in frame 1. Counting(2) takes its own second step in
        // that frame, which shows that the fault stays within one task.
        TestHost.Step();

        Assert.True(failing.IsDone);
        Assert.IsType<InvalidOperationException>(failing.Fault);
        Assert.Contains(log.Entries, e => e.Type == LogType.Exception && e.Message.Contains("task broke"));
        Assert.Equal(["step0@0", "step1@1"], steps);
        Assert.True(healthy.IsDone);
    }

    [Fact]
    public void TasksEndWithTheirComponent()
    {
        var task = component.StartTask(Counting(10));
        // No frame has run before this Destroy, and the task is expected to be done at once. Once
        // a frame has run, as in DestroyingTheComponentStopsItsTasksAndRunsTheirFinallyBlocks, the
        // task still gets one more step.
        SceneObject.Destroy(component.SceneObject);
        Assert.True(task.IsDone);
        TestHost.Step(2);
        Assert.Equal(["step0@0"], steps);
    }

    public static TheoryData<string> SubTaskFaults => ["first step", "after a frame", "after a wait", "nested"];

    [Theory]
    [MemberData(nameof(SubTaskFaults))]
    public void AFailingSubTaskEndsEveryWaiterWhichNeverResumes(string when)
    {
        using var log = new LogCapture();
        var request = new ManualRequest();
        // The cases differ in when the fault comes: inside StartTask, in frame 1, in frame 3 once
        // the request is done, or one level further down. In the nested case the fault has to pass
        // through middle to reach outer.
        IEnumerator failing = when switch
        {
            "first step" => Throwing(),
            "after a frame" => Failing(),
            "after a wait" => ThrowingAfter(request),
            _ => Waiting(Failing(), "middle"),
        };
        var healthy = component.StartTask(Counting(3));
        var outer = component.StartTask(Waiting(failing, "outer"));
        TestHost.Step(2);
        // Matters to the "after a wait" case alone; the other sub-tasks have failed by frame 1 and
        // do not look at the request.
        MainThread.Post(() => request.IsDone = true);
        TestHost.Step(2);

        Assert.Equal(FrameTaskState.Faulted, outer.State);
        Assert.IsType<InvalidOperationException>(outer.Fault);
        // One fault gives one log entry, however many waiters it ends; the nested case would show
        // a second entry if waiters logged it again.
        Assert.Single(log.Entries, e => e.Type == LogType.Exception);
        Assert.DoesNotContain(steps, s => s.Contains("resumed"));
        Assert.Contains("outer finally", steps);
        Assert.Equal(when == "nested", steps.Contains("middle finally"));
        Assert.Equal(FrameTaskState.Completed, healthy.State);
        Assert.Contains("step2@2", steps);
    }

    /// <summary>
    /// Waiting on Ended differs from waiting on the task itself: the fault is not passed on, and
    /// the waiter resumes in frame 1, the frame of the failure.
    /// </summary>
    [Fact]
    public void WaitingOnTheEndOfAFailedTaskGoesOn()
    {
        using var log = new LogCapture();
        var failing = component.StartTask(Failing());
        var waiter = component.StartTask(WaitOn(failing.Ended));
        TestHost.Step(2);

        Assert.Equal(FrameTaskState.Faulted, failing.State);
        Assert.Equal(FrameTaskState.Completed, waiter.State);
        Assert.Equal(["parent resumed@1"], steps);
    }

    [Fact]
    public void StoppingATaskRunsItsFinallyBlocksAndThoseOfItsWaiters()
    {
        var inner = component.StartTask(Waiting(Counting(10), "inner"));
        // Await puts a task of its own between the two, so the stop has to climb two levels, from
        // inner to the Await task and on to outer. No Step follows Stop, so all of it must happen
        // within that call.
        var outer = component.StartTask(Waiting(Await(inner), "outer"));
        TestHost.Step();

        inner.Stop();

        Assert.Equal(FrameTaskState.Stopped, inner.State);
        Assert.Equal(FrameTaskState.Stopped, outer.State);
        Assert.Contains("inner finally", steps);
        Assert.Contains("outer finally", steps);
        Assert.DoesNotContain(steps, s => s.Contains("resumed"));
    }

    [Fact]
    public void DestroyingTheComponentStopsItsTasksAndRunsTheirFinallyBlocks()
    {
        TestHost.Step();
        var task = component.StartTask(Waiting(Counting(10), "task"));
        SceneObject.Destroy(component.SceneObject); // carried out at the end of the next frame
        TestHost.Step(2);

        Assert.Equal(FrameTaskState.Stopped, task.State);
        // Frame 2 still runs step1 because the destroy comes at the end of that frame. There is no
        // step2@3, and the finally entry shows that the waiting iterator was disposed, not just
        // dropped.
        Assert.Equal(["step0@1", "step1@2", "task finally"], steps);
    }

    /// <summary>
    /// The stop is asked for while the iterator is running, so it takes effect when the step
    /// reaches its yield. No Step is needed: the task is already Stopped when StartTask returns,
    /// and "after stop" is missing from the list.
    /// </summary>
    [Fact]
    public void ATaskThatStopsItselfEndsAfterItsStepWithItsFinallyBlock()
    {
        var task = component.StartTask(StoppingItself());
        Assert.Equal(FrameTaskState.Stopped, task.State);
        Assert.Equal(["before stop", "self finally"], steps);
    }

    private IEnumerator Counting(int count)
    {
        for (var i = 0; i < count; i++)
        {
            steps.Add($"step{i}@{Time.FrameCount}");
            // No yield after the last step, so the task ends in the frame of that step:
            // Counting(3) started in frame 1 ends in frame 3. With a further yield, waiters would
            // resume a frame later than the tests expect.
            if (i < count - 1)
            {
                yield return null;
            }
        }
    }

    private IEnumerator Parent()
    {
        yield return component.StartTask(Counting(3));
        steps.Add($"parent resumed@{Time.FrameCount}");
    }

    private IEnumerator WaitOn(IFrameAwaitable awaited)
    {
        yield return awaited;
        steps.Add($"parent resumed@{Time.FrameCount}");
    }

    private static IEnumerator Failing()
    {
        yield return null;
        throw new InvalidOperationException("task broke");
    }

    /// <summary>
    /// Tells three endings apart: "resumed" is added when the sub-task completes or its wait lets
    /// go normally, while "finally" is also added when this iterator is disposed at the yield by a
    /// fault or a stop.
    /// </summary>
    private IEnumerator Waiting(IEnumerator sub, string name)
    {
        try
        {
            yield return component.StartTask(sub);
            steps.Add($"{name} resumed");
        }
        finally
        {
            steps.Add($"{name} finally");
        }
    }

    /// <summary>
    /// Turns a running task into an iterator, since Waiting takes an iterator and starts it itself.
    /// </summary>
    private static IEnumerator Await(FrameTask task)
    {
        yield return task;
    }

    /// <summary>
    /// Calling this merely builds the iterator; the exception comes with the first MoveNext, inside
    /// StartTask, and not in the switch that picks the case.
    /// </summary>
    private static IEnumerator Throwing()
    {
        throw new InvalidOperationException("first step broke");
#pragma warning disable CS0162 // makes this an iterator that throws in its first step
        yield break;
#pragma warning restore CS0162
    }

    private static IEnumerator ThrowingAfter(IFrameAwaitable awaited)
    {
        yield return awaited;
        throw new InvalidOperationException("broke after a wait");
    }

    private IEnumerator StoppingItself()
    {
        try
        {
            steps.Add("before stop");
            component.StopAllTasks();
            yield return null;
            steps.Add("after stop");
        }
        finally
        {
            steps.Add("self finally");
        }
    }

    private sealed class Host : Component
    {
    }

    /// <summary>
    /// Holds a plain flag and raises no event, so a waiting task learns of the end by reading
    /// IsDone.
    /// </summary>
    private sealed class ManualRequest : IFrameAwaitable
    {
        public bool IsDone { get; set; }
    }
}
