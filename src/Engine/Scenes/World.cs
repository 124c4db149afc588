namespace Engine;

/// <summary>Everything that lives in the loaded scenes, plus the work the frame loop owes it.</summary>
internal static class World
{
    public static readonly List<SceneObject> Roots = [];
    public static readonly List<Component> Components = [];
    public static readonly List<Component> PendingStart = [];
    public static readonly List<SceneObject> PendingObjectDestroys = [];
    public static readonly List<Component> PendingComponentDestroys = [];

    /// <summary>True while the frame loop runs; outside it, destruction happens at once.</summary>
    public static bool IsPlaying { get; set; }

    public static void Reset()
    {
        Roots.Clear();
        Components.Clear();
        PendingStart.Clear();
        PendingObjectDestroys.Clear();
        PendingComponentDestroys.Clear();
        IsPlaying = false;
    }

    /// <summary>Invokes a hook and logs what escapes it, so one faulty component cannot stop the frame.</summary>
    public static void Guard(Action hook)
    {
        try
        {
            hook();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    public static void CarryOutDestroys()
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
