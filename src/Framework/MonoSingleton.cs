using Engine;

namespace GameFrameWork;

/// <summary>
/// A component with one shared instance per type, living on its own scene object that is kept across
/// scene loads. <see cref="Init"/> has run once before the instance is handed out.
/// </summary>
public abstract class MonoSingleton<T> : Component where T : MonoSingleton<T>
{
    private static T? instance;
    private bool initialised;

    public static T Instance => GetInstance();

    /// <summary>The shared instance, created on first use; creating it must happen on the main thread.</summary>
    public static T GetInstance()
    {
        if (instance is { IsAlive: true })
        {
            return instance;
        }

        if (!MainThread.IsCurrent)
        {
            throw new InvalidOperationException($"{typeof(T).Name} must be created on the main thread.");
        }

        var holder = new SceneObject(typeof(T).Name);
        holder.KeepAcrossSceneLoads();
        var created = holder.AddComponent<T>();
        if (!created.initialised)
        {
            // The host has logged what Init threw; a half-built service is not handed out.
            instance = null;
            SceneObject.Destroy(holder);
            throw new InvalidOperationException($"{typeof(T).Name}.Init failed; see the log.");
        }

        return created;
    }

    /// <summary>Set-up of the instance; runs once, when the component is created.</summary>
    protected virtual void Init()
    {
    }

    protected sealed override void OnCreate()
    {
        if (instance is { IsAlive: true } && instance != this)
        {
            SceneObject.Destroy(this);
            return;
        }

        instance = (T)this;
        Init();
        initialised = true;
    }

    /// <summary>Derived classes that override this must call the base.</summary>
    protected override void OnDestroyed()
    {
        if (instance == this)
        {
            instance = null;
        }
    }
}
