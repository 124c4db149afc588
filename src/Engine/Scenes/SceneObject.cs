namespace Engine;

/// <summary>A named node of a scene: active flag, parent, children and components.</summary>
public sealed class SceneObject
{
    private readonly World world = World.Current;
    private readonly List<SceneObject> children = [];
    private readonly List<Component> components = [];
    private SceneObject? parent;
    private string name;
    private bool alive = true;

    /// <summary>Creates an active root object in the loaded scene.</summary>
    public SceneObject(string name)
    {
        this.name = name ?? throw new ArgumentNullException(nameof(name));
        World.Current.Roots.Add(this);
    }

    /// <summary>The root objects of the loaded scenes.</summary>
    public static IReadOnlyList<SceneObject> Roots => World.Current.Roots;

    public string Name
    {
        get => name;
        set => name = value ?? throw new ArgumentNullException(nameof(value));
    }

    public bool ActiveSelf { get; private set; } = true;

    public bool ActiveInHierarchy => IsAlive && ActiveSelf && (parent is null || parent.ActiveInHierarchy);

    /// <summary>False once destroyed, or once the run it was made in has ended, even while references to it remain.</summary>
    public bool IsAlive => alive && world == World.Current;

    public bool KeptAcrossSceneLoads { get; private set; }

    public SceneObject? Parent => parent;

    public IReadOnlyList<SceneObject> Children => children;

    public IReadOnlyList<Component> Components => components;

    /// <summary>Names from the root down to this object, joined by "/".</summary>
    public string Path => parent is null ? name : parent.Path + "/" + name;

    /// <summary>This object is <paramref name="ancestor"/> or lies somewhere below it.</summary>
    public bool IsWithin(SceneObject ancestor)
    {
        ArgumentNullException.ThrowIfNull(ancestor);
        for (var o = this; o is not null; o = o.parent)
        {
            if (o == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    public void SetActive(bool active) => ActiveSelf = active;

    /// <summary>Moves the object under another one (or back to the roots when null).</summary>
    public void SetParent(SceneObject? newParent)
    {
        if (newParent is not null && newParent.IsWithin(this))
        {
            throw new InvalidOperationException($"'{name}' cannot become a child of itself or of its own descendant.");
        }

        if (parent is null)
        {
            World.Current.Roots.Remove(this);
        }
        else
        {
            parent.children.Remove(this);
        }

        parent = newParent;
        if (newParent is null)
        {
            World.Current.Roots.Add(this);
        }
        else
        {
            newParent.children.Add(this);
        }
    }

    /// <summary>Keeps the object's root alive when another scene is loaded.</summary>
    public void KeepAcrossSceneLoads()
    {
        var root = this;
        while (root.parent is not null)
        {
            root = root.parent;
        }

        root.KeptAcrossSceneLoads = true;
    }

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    /// <summary>Adds a component; its creation hook runs before this returns.</summary>
    public Component AddComponent(Type type)
    {
        if (!IsAlive)
        {
            throw new InvalidOperationException($"'{name}' has been destroyed.");
        }

        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        }

        var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        component.Attach(this);
        components.Add(component);
        World.Current.Components.Add(component);
        World.Current.PendingStart.Add(component);
        Guard.Run(component.RunCreate);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var component in components)
        {
            if (component.IsAlive && component is T match)
            {
                return match;
            }
        }

        return null;
    }

    /// <summary>An active object by name, or by its path of names joined by "/" from a root.</summary>
    public static SceneObject? Find(string nameOrPath)
    {
        ArgumentNullException.ThrowIfNull(nameOrPath);
        return nameOrPath.Contains('/') ? FindByPath(nameOrPath) : FindByName(World.Current.Roots, nameOrPath);
    }

    /// <summary>The first active component of type T in the loaded scenes.</summary>
    public static T? FindComponent<T>() where T : class
    {
        foreach (var component in World.Current.Components)
        {
            if (component.IsAlive && component is T match && component.SceneObject.ActiveInHierarchy)
            {
                return match;
            }
        }

        return null;
    }

    /// <summary>Destroys the object, its children and components at the end of the frame (at once outside play).</summary>
    public static void Destroy(SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        Schedule(sceneObject, sceneObject.IsAlive, World.Current.PendingObjectDestroys, sceneObject.DestroyNow);
    }

    public static void Destroy(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        Schedule(component, component.IsAlive, World.Current.PendingComponentDestroys, component.DestroyNow);
    }

    internal void DestroyNow()
    {
        if (!alive)
        {
            return;
        }

        foreach (var child in children.ToArray())
        {
            child.DestroyNow();
        }

        foreach (var component in components.ToArray())
        {
            component.DestroyNow();
        }

        alive = false;
        if (parent is null)
        {
            World.Current.Roots.Remove(this);
        }
        else
        {
            parent.children.Remove(this);
        }
    }

    internal void Forget(Component component) => components.Remove(component);

    private static void Schedule<T>(T doomed, bool alive, List<T> pending, Action destroyNow)
    {
        if (!World.Current.IsPlaying)
        {
            destroyNow();
        }
        else if (alive && !pending.Contains(doomed))
        {
            pending.Add(doomed);
        }
    }

    private static SceneObject? FindByName(IReadOnlyList<SceneObject> level, string wanted)
    {
        foreach (var candidate in level)
        {
            if (!candidate.ActiveInHierarchy)
            {
                continue;
            }

            if (candidate.name == wanted)
            {
                return candidate;
            }

            var below = FindByName(candidate.children, wanted);
            if (below is not null)
            {
                return below;
            }
        }

        return null;
    }

    private static SceneObject? FindByPath(string path)
    {
        IReadOnlyList<SceneObject> level = World.Current.Roots;
        SceneObject? current = null;
        foreach (var part in path.Split('/'))
        {
            current = null;
            foreach (var candidate in level)
            {
                if (candidate.name == part && candidate.ActiveInHierarchy)
                {
                    current = candidate;
                    break;
                }
            }

            if (current is null)
            {
                return null;
            }

            level = current.children;
        }

        return current;
    }
}
