using Engine.UI;

namespace Engine;

/// <summary>Runs frames: queued work, starts, updates, tasks, late updates, GUI, drawing, destructions.</summary>
public static class FrameLoop
{
    /// <summary>Runs frames until the application quits or the backend asks to close, then runs the quit hooks.</summary>
    public static void Run(IFrameBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        while (!Application.IsQuitting)
        {
            var seconds = backend.NextFrame(Time.TargetFrameRate);
            if (backend.CloseRequested)
            {
                Application.Quit(QuitCause.WindowClosed);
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

        var snapshot = context.Snapshot;
        var count = snapshot.Take(context.World.Components);
        snapshot.ForEachActive(count, static c => c.RunUpdate());
        context.Tasks.StepAll();
        snapshot.ForEachActive(count, static c => c.RunLateUpdate());
        snapshot.Release(count);
        RunGuiPass();
        Guard.Run(Canvas.PrepareFrame);
        if (render is not null)
        {
            Guard.Run(render);
        }

        context.World.CarryOutDestroys();
        SceneManager.CarryOutPendingLoad();

        // What the new scene's objects asked to destroy while being built goes in this frame too.
        context.World.CarryOutDestroys();
    }

    /// <summary>Runs the GUI hooks of every active, started component once.</summary>
    public static void RunGuiPass()
    {
        var context = EngineContext.Current;
        Gui.BeginPass();
        var count = context.Snapshot.Take(context.World.Components);
        context.Snapshot.ForEachActive(count, static c => c.RunGui());
        context.Snapshot.Release(count);
        Gui.EndPass();
    }

    /// <summary>Quit hooks of every live component, then the stored settings are written.</summary>
    public static void Shutdown()
    {
        foreach (var component in World.Current.Components.ToArray())
        {
            if (component.IsAlive)
            {
                Guard.Run(component.RunQuit);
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
            Guard.Run(component.RunStart);
        }
    }
}
