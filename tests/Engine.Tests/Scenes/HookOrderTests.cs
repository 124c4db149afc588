/*
 * Pins the order in which the frame loop calls component hooks, and when creation, destruction,
 * exceptions and shutdown take effect. Recorder writes "name.hook" into the shared Calls list,
 * which the tests compare after stepping frames; Spawner, Killer and Thrower cause the special
 * cases from inside an update.
 */
using TestSupport;

namespace Engine.Tests.Scenes;

public sealed class HookOrderTests : IDisposable
{
    /// <summary>
    /// Static so that the nested components can reach it without a reference to the test. The
    /// constructor clears it, since xUnit creates a new instance for each test.
    /// </summary>
    private static readonly List<string> Calls = [];
    private readonly TestHost host = new();

    public HookOrderTests() => Calls.Clear();

    public void Dispose() => host.Dispose();

    [Fact]
    public void HooksRunInFrameOrderAndStartPrecedesTheFirstUpdate()
    {
        var recorder = new SceneObject("a").AddComponent<Recorder>();
        // The create hook runs inside AddComponent, before any frame.
        Assert.Equal(["a.create"], Calls);

        TestHost.Step();
        // The task comes before the update here because StartTask, called from OnStart, runs it up
        // to its first yield at once.
        Assert.Equal(["a.create", "a.start", "a.task", "a.update", "a.late", "a.gui"], Calls);

        Calls.Clear();
        TestHost.Step();
        // From the second frame on, the task is resumed between update and late update.
        Assert.Equal(["a.update", "a.task", "a.late", "a.gui"], Calls);
        GC.KeepAlive(recorder);
    }

    [Fact]
    public void ComponentAddedDuringUpdateStartsNextFrameBeforeItsFirstUpdate()
    {
        new SceneObject("spawner").AddComponent<Spawner>();
        TestHost.Step();
        // The child is created at once, but the frame that spawned it runs none of its other
        // hooks.
        Assert.Equal(["child.create"], Calls.Where(c => c.StartsWith("child", StringComparison.Ordinal)));

        TestHost.Step();
        Assert.Equal(["child.create", "child.start", "child.task", "child.update", "child.late", "child.gui"],
            Calls.Where(c => c.StartsWith("child", StringComparison.Ordinal)));
    }

    [Fact]
    public void DestroyRequestedInAHookTakesEffectAtTheEndOfThatFrame()
    {
        var victim = new SceneObject("victim");
        var recorder = victim.AddComponent<Recorder>();
        var killer = new SceneObject("killer").AddComponent<Killer>();
        killer.Target = victim;
        TestHost.Step();

        // Still updated and drawn in the frame of the request; gone afterwards.
        Assert.Contains("victim.gui", Calls);
        // The gui call of the same frame was still made, so destruction waits until the frame's
        // hooks are through.
        Assert.Contains("victim.destroyed", Calls);
        Assert.Equal("victim.destroyed", Calls[^1]);
        Assert.False(victim.IsAlive);
        Assert.False(recorder.IsAlive);
        Assert.Null(SceneObject.Find("victim"));
        Assert.Null(SceneObject.FindComponent<Recorder>());

        Calls.Clear();
        TestHost.Step();
        // The killer is still active and asks again for a target that is already destroyed; this
        // adds no second destroyed call.
        Assert.Empty(Calls);
    }

    [Fact]
    public void DestroyOutsidePlayIsImmediate()
    {
        var sceneObject = new SceneObject("now");
        sceneObject.AddComponent<Recorder>();
        // No frame is in progress, so the object is gone when the call returns, without ever
        // having started.
        SceneObject.Destroy(sceneObject);
        Assert.False(sceneObject.IsAlive);
        Assert.Equal(["now.create", "now.destroyed"], Calls);
    }

    [Fact]
    public void ExceptionInAHookIsLoggedAndTheFrameGoesOn()
    {
        using var log = new LogCapture();
        new SceneObject("bad").AddComponent<Thrower>();
        new SceneObject("good").AddComponent<Recorder>();
        TestHost.Step();

        // The late hook of another object still runs after the failing update, so one component
        // cannot stop the frame.
        Assert.Contains("good.late", Calls);
        var entry = Assert.Single(log.Entries, e => e.Type == LogType.Exception);
        Assert.Contains("update failed", entry.Message);
        // The trace has to lead to the component that threw, not just to the loop that caught it.
        Assert.Contains(nameof(Thrower), entry.StackTrace);
    }

    [Fact]
    public void QuitHooksRunAtShutdown()
    {
        new SceneObject("q").AddComponent<Recorder>();
        TestHost.Step();
        FrameLoop.Shutdown();
        // Quit is the last call recorded, so shutdown adds no destroyed call after it.
        Assert.Equal("q.quit", Calls[^1]);
    }

    private class Recorder : Component
    {
        /// <summary>
        /// Read at each call, so the name must still be available while the object is being
        /// destroyed.
        /// </summary>
        private string Name => SceneObject.Name;

        protected override void OnCreate() => Calls.Add(Name + ".create");

        protected override void OnStart()
        {
            Calls.Add(Name + ".start");
            StartTask(Task());
        }

        protected override void OnUpdate() => Calls.Add(Name + ".update");

        protected override void OnLateUpdate() => Calls.Add(Name + ".late");

        protected override void OnGui() => Calls.Add(Name + ".gui");

        protected override void OnDestroyed() => Calls.Add(Name + ".destroyed");

        protected override void OnQuit() => Calls.Add(Name + ".quit");

        private System.Collections.IEnumerator Task()
        {
            // Never ends by itself, so every later frame shows where tasks are resumed.
            while (true)
            {
                Calls.Add(Name + ".task");
                yield return null;
            }
        }
    }

    private sealed class Spawner : Component
    {
        /// <summary>
        /// Without this flag each frame would add another child and the expected list would grow.
        /// </summary>
        private bool spawned;

        protected override void OnUpdate()
        {
            if (!spawned)
            {
                spawned = true;
                new SceneObject("child").AddComponent<Recorder>();
            }
        }
    }

    private sealed class Killer : Component
    {
        public SceneObject? Target { get; set; }

        protected override void OnUpdate() => SceneObject.Destroy(Target!);
    }

    private sealed class Thrower : Component
    {
        protected override void OnUpdate() => throw new InvalidOperationException("update failed");
    }
}
