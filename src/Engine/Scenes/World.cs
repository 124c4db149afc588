namespace Engine;

/// <summary>Everything that lives in the loaded scenes, plus the work the frame loop owes it.</summary>
internal sealed class World
{
    public static World Current => EngineContext.Current.World;

    public List<SceneObject> Roots { get; } = [];

    public List<Component> Components { get; } = [];

    public List<Component> PendingStart { get; } = [];

    public List<SceneObject> PendingObjectDestroys { get; } = [];

    public List<Component> PendingComponentDestroys { get; } = [];

    public Dictionary<string, Action> SceneBuilders { get; } = new(StringComparer.Ordinal);

    public string? PendingSceneLoad { get; set; }

    public string? ActiveSceneName { get; set; }

    /// <summary>True while the frame loop runs; outside it, destruction happens at once.</summary>
    public bool IsPlaying { get; set; }

    public void CarryOutDestroys()
    {
        while (PendingObjectDestroys.Count > 0 || PendingComponentDestroys.Count > 0)
        {
            var objects = PendingObjectDestroys.ToArray();
            var components = PendingComponentDestroys.ToArray();
            PendingObjectDestroys.Clear();
            PendingComponentDestroys.Clear();
            foreach (var component in components)
            {
                component.DestroyNow();
            }

            foreach (var sceneObject in objects)
            {
                sceneObject.DestroyNow();
            }
        }
    }
}
