using Engine;

namespace QUORVEX.QVSDKFramework;

/// <summary>
/// A component with one shared instance per type. Instances made here hang under the common holder
/// "QVSDKMonoSingleton", which is kept across scene loads; a second component of the type destroys itself.
/// </summary>
public abstract class QVSDKMonoSingleton<T> : Component where T : QVSDKMonoSingleton<T>
{
    private const string HolderName = "QVSDKMonoSingleton";

    private static T? _instance;

    /// <summary>The shared instance, found in the loaded scenes or created; creating it needs the main thread.</summary>
    public static T Instance => GetInstance();

    public static T GetInstance()
    {
        if (HasInstance())
        {
            return _instance!;
        }

        RequireMainThread();
        _instance = SceneObject.FindComponent<T>();
        if (_instance is null)
        {
            var sceneObject = new SceneObject(typeof(T).Name);
            _instance = sceneObject.AddComponent<T>();
            var holder = SceneObject.Find(HolderName);
            if (holder is null)
            {
                holder = new SceneObject(HolderName);
                holder.KeepAcrossSceneLoads();
            }

            sceneObject.SetParent(holder);
        }

        return _instance;
    }

    /// <summary>Destroys the shared instance's object (at the end of the frame) and forgets it at once.</summary>
    public static void DestroyInstance()
    {
        RequireMainThread();
        if (HasInstance())
        {
            Retire(_instance!.SceneObject);
        }

        _instance = null;
    }

    public static void ClearDestroy() => DestroyInstance();

    public static bool HasInstance() => _instance is { IsAlive: true };

    protected override void OnCreate()
    {
        if (HasInstance() && _instance!.SceneObject != SceneObject)
        {
            // A duplicate still gets its Init, but keeping it would pin its root across loads after it is gone.
            Retire(SceneObject);
        }
        else
        {
            if (!HasInstance())
            {
                _instance = SceneObject.GetComponent<T>();
            }

            SceneObject.KeepAcrossSceneLoads();
        }

        Init();
    }

    /// <summary>Derived classes that override this must call the base.</summary>
    protected override void OnDestroyed()
    {
        if (HasInstance() && _instance!.SceneObject == SceneObject)
        {
            _instance = null;
        }
    }

    /// <summary>Forgets the shared instance, whichever component this is, and destroys this one's object.</summary>
    public virtual void DestroySelf()
    {
        RequireMainThread();
        _instance = null;
        Retire(SceneObject);
    }

    /// <summary>Set-up of a derived class; runs at the end of the creation hook, duplicates included.</summary>
    protected virtual void Init()
    {
    }

    // Inactive at once, so neither a lookup nor the rest of the frame meets an object that is on its way out.
    private static void Retire(SceneObject sceneObject)
    {
        sceneObject.SetActive(false);
        SceneObject.Destroy(sceneObject);
    }

    // Scene objects are main-thread state; other threads may only use an instance that already exists.
    private static void RequireMainThread()
    {
        if (!MainThread.IsCurrent)
        {
            throw new InvalidOperationException($"{typeof(T).Name} can only be created or destroyed on the main thread.");
        }
    }
}
