namespace Engine;

/// <summary>Named scenes, each built by code; loading one replaces every object not kept across loads.</summary>
public static class SceneManager
{
    public static string? ActiveSceneName => World.Current.ActiveSceneName;

    /// <summary>The scene that loads at the end of this frame, if one was asked for.</summary>
    public static string? PendingSceneName => World.Current.PendingSceneLoad;

    public static void Register(string sceneName, Action build)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        ArgumentNullException.ThrowIfNull(build);
        World.Current.SceneBuilders[sceneName] = build;
    }

    /// <summary>Loads a registered scene at the end of the current frame, or at once outside play.</summary>
    public static void LoadScene(string sceneName)
    {
        var world = World.Current;
        if (!world.SceneBuilders.ContainsKey(sceneName))
        {
            throw new ArgumentException($"No scene named '{sceneName}' is registered.", nameof(sceneName));
        }

        if (world.IsPlaying)
        {
            world.PendingSceneLoad = sceneName;
        }
        else
        {
            LoadNow(world, sceneName);
        }
    }

    /// <summary>Forgets a load asked for in this frame; the loaded scene stays.</summary>
    public static void CancelPendingLoad() => World.Current.PendingSceneLoad = null;

    internal static void CarryOutPendingLoad()
    {
        var world = World.Current;
        if (world.PendingSceneLoad is { } sceneName)
        {
            world.PendingSceneLoad = null;
            LoadNow(world, sceneName);
        }
    }

    private static void LoadNow(World world, string sceneName)
    {
        foreach (var root in world.Roots.ToArray())
        {
            if (!root.KeptAcrossSceneLoads)
            {
                root.DestroyNow();
            }
        }

        world.ActiveSceneName = sceneName;
        world.SceneBuilders[sceneName]();
    }
}
