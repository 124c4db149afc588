using System.Collections;
using TestSupport;

namespace Engine.Tests.Tasks;

public sealed class FrameTaskTests : IDisposable
{
    private readonly TestHost host = new();
    private readonly List<string> steps = [];
    private readonly Host component;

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
        SceneObject.Destroy(component.SceneObject);
        Assert.True(task.IsDone);
        TestHost.Step(2);
        Assert.Equal(["step0@0"], steps);
    }

    private IEnumerator Counting(int count)
    {
        for (var i = 0; i < count; i++)
        {
            steps.Add($"step{i}@{Time.FrameCount}");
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

    private sealed class Host : Component
    {
    }

    private sealed class ManualRequest : IFrameAwaitable
    {
        public bool IsDone { get; set; }
    }
}
