using System.Collections;

namespace Engine;

/// <summary>Behaviour attached to a scene object; the frame loop calls its hooks.</summary>
public abstract class Component
{
    private SceneObject? sceneObject;
    private bool destroying;
    private bool alive = true;

    public SceneObject SceneObject => sceneObject ?? throw new InvalidOperationException("The component is not attached.");

    /// <summary>False once destroyed, alone or with its object, or once the run it was made in has ended.</summary>
    public bool IsAlive => alive && sceneObject is { IsAlive: true };

    internal bool Started { get; set; }

    /// <summary>Starts a frame-stepped task on this component; its first step runs before this returns.</summary>
    public FrameTask StartTask(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!IsAlive)
        {
            throw new InvalidOperationException("Tasks cannot start on a destroyed component.");
        }

        return EngineContext.Current.Tasks.Start(this, routine);
    }

    public void StopAllTasks() => EngineContext.Current.Tasks.StopAll(this);

    /// <summary>Right after the component is added.</summary>
    protected virtual void OnCreate()
    {
    }

    /// <summary>Once, before the component's first update.</summary>
    protected virtual void OnStart()
    {
    }

    protected virtual void OnUpdate()
    {
    }

    protected virtual void OnLateUpdate()
    {
    }

    /// <summary>The immediate-mode GUI pass.</summary>
    protected virtual void OnGui()
    {
    }

    protected virtual void OnDestroyed()
    {
    }

    protected virtual void OnQuit()
    {
    }

    internal void Attach(SceneObject owner) => sceneObject = owner;

    internal void RunCreate() => OnCreate();

    internal void RunStart() => OnStart();

    internal void RunUpdate() => OnUpdate();

    internal void RunLateUpdate() => OnLateUpdate();

    internal void RunGui() => OnGui();

    internal void RunQuit() => OnQuit();

    internal void DestroyNow()
    {
        if (!alive || destroying)
        {
            return;
        }

        // Still alive inside its own destruction hook, like any other hook.
        destroying = true;
        EngineContext.Current.Tasks.StopAll(this);
        Guard.Run(OnDestroyed);
        alive = false;
        World.Current.Components.Remove(this);
        World.Current.PendingStart.Remove(this);
        sceneObject?.Forget(this);
    }
}
