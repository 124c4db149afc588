using Engine;

namespace QUORVEX.HotUpdate;

/// <summary>What the scene holds at one moment, so that whatever a failed game start changed can be undone.</summary>
internal sealed class SceneSnapshot
{
    private readonly Dictionary<SceneObject, (SceneObject? Parent, bool Active, Component[] Components)> objects = [];
    private readonly string? pendingScene = SceneManager.PendingSceneName;

    private SceneSnapshot()
    {
        Record(SceneObject.Roots);
    }

    public static SceneSnapshot Take() => new();

    /// <summary>
    /// Destroys the objects and components added since, puts earlier objects back under their parents
    /// with their active flags, and withdraws a scene load asked for since.
    /// </summary>
    public void Restore()
    {
        if (SceneManager.PendingSceneName != pendingScene)
        {
            if (pendingScene is null)
            {
                SceneManager.CancelPendingLoad();
            }
            else
            {
                SceneManager.LoadScene(pendingScene);
            }
        }

        foreach (var (sceneObject, was) in objects)
        {
            if (!sceneObject.IsAlive)
            {
                continue;
            }

            // Back out of any added object before that is destroyed, taking its children with it.
            if (sceneObject.Parent != was.Parent && was.Parent is not { IsAlive: false })
            {
                sceneObject.SetParent(was.Parent);
            }

            sceneObject.SetActive(was.Active);
            foreach (var component in sceneObject.Components.ToArray())
            {
                if (!was.Components.Contains(component))
                {
                    SceneObject.Destroy(component);
                }
            }
        }

        DestroyAdded(SceneObject.Roots);
    }

    private void Record(IReadOnlyList<SceneObject> level)
    {
        foreach (var sceneObject in level)
        {
            objects[sceneObject] = (sceneObject.Parent, sceneObject.ActiveSelf, [.. sceneObject.Components]);
            Record(sceneObject.Children);
        }
    }

    private void DestroyAdded(IReadOnlyList<SceneObject> level)
    {
        foreach (var sceneObject in level.ToArray())
        {
            if (objects.ContainsKey(sceneObject))
            {
                DestroyAdded(sceneObject.Children);
            }
            else
            {
                SceneObject.Destroy(sceneObject);
            }
        }
    }
}
