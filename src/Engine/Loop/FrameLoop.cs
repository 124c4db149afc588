using Engine.UI;

namespace Engine;

/// <summary>Runs frames: queued work, starts, updates, tasks, late updates, GUI, drawing, destructions.</summary>
public static class FrameLoop
{
    private static Component[] snapshot = [];

    /// <summary>Runs frames until the application quits or the backend asks to close, then runs the quit hooks.</summary>
    public static void Run(IFrameBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        while (!Application.IsQuitting)
        {
            var seconds = backend.NextFrame(Time.TargetFrameRate);
            if (backend.CloseRequested)
            {
                Application.Quit();
                break;
            }

            backend.PollInput();
            Step(seconds, backend.Render);
        }

        Shutdown();
    }

    /// <summary>One frame of the given real length; the headless tests drive the engine with it.</summary>
    public static void Step(float seconds, Action? render = null)
    {
        if (seconds < 0 || float.IsNaN(seconds))
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A frame cannot be shorter than zero.");
        }

        var context = EngineContext.Current;
        context.World.IsPlaying = true;
        context.Clock.BeginFrame(seconds);
        context.MainThread.Drain();
        StartNewComponents();

        var count = TakeSnapshot();
        ForEachActive(count, static c => c.RunUpdate());
        context.Tasks.StepAll();
        ForEachActive(count, static c => c.RunLateUpdate());
        Array.Clear(snapshot, 0, count);
        RunGuiPass();
        World.Guard(Canvas.PrepareFrame);
        if (render is not null)
        {
            World.Guard(render);
        }

        context.World.CarryOutDestroys();
        SceneManager.CarryOutPendingLoad();

        // What the new scene's objects asked to destroy while being built goes in this frame too.
        context.World.CarryOutDestroys();
    }

    /// <summary>Runs the GUI hooks of every active, started component once.</summary>
    public static void RunGuiPass()
    {
        Gui.BeginPass();
        var count = TakeSnapshot();
        ForEachActive(count, static c => c.RunGui());
        Array.Clear(snapshot, 0, count);
        Gui.EndPass();
    }

    /// <summary>Quit hooks of every live component, then the stored settings are written.</summary>
    public static void Shutdown()
    {
        foreach (var component in World.Current.Components.ToArray())
        {
            if (component.IsAlive)
            {
                World.Guard(component.RunQuit);
            }
        }

        World.Current.IsPlaying = false;
        StoredSettings.Save();
    }

    private static void StartNewComponents()
    {
        // Starting may add components; those start in this same pass, before any update sees them.
        for (var i = 0; i < World.Current.PendingStart.Count;)
        {
            var component = World.Current.PendingStart[i];
            if (!component.IsAlive || !component.SceneObject.ActiveInHierarchy)
            {
                i++;
                continue;
            }

            World.Current.PendingStart.RemoveAt(i);
            component.Started = true;
            World.Guard(component.RunStart);
        }
    }

    private static int TakeSnapshot()
    {
        var components = World.Current.Components;
        var count = components.Count;
        if (snapshot.Length < count)
        {
            snapshot = new Component[Math.Max(count, snapshot.Length * 2)];
        }

        components.CopyTo(snapshot);
        return count;
    }

    private static void ForEachActive(int count, Action<Component> hook)
    {
        for (var i = 0; i < count; i++)
        {
            var component = snapshot[i];
            if (!component.Started || !component.IsAlive || !component.SceneObject.ActiveInHierarchy)
            {
                continue;
            }

            try
            {
                hook(component);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}
