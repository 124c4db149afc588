namespace Engine;

/// <summary>Named scenes, each built by code; loading one replaces every object not kept across loads.</summary>
public static class SceneManager
{
    private static readonly Dictionary<string, Action> Builders = new(StringComparer.Ordinal);
    private static string? pendingLoad;

    public static string? ActiveSceneName { get; private set; }

    /// <summary>The scene that loads at the end of this frame, if one was asked for.</summary>
    public static string? PendingSceneName => pendingLoad;

    public static void Register(string sceneName, Action build)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        ArgumentNullException.ThrowIfNull(build);
        Builders[sceneName] = build;
    }

    /// <summary>Loads a registered scene at the end of the current frame, or at once outside play.</summary>
    public static void LoadScene(string sceneName)
    {
        if (!Builders.ContainsKey(sceneName))
        {
            throw new ArgumentException($"No scene named '{sceneName}' is registered.", nameof(sceneName));
        }

        if (World.IsPlaying)
        {
            pendingLoad = sceneName;
        }
        else
        {
            LoadNow(sceneName);
        }
    }

    /// <summary>Forgets a load asked for in this frame; the loaded scene stays.</summary>
    public static void CancelPendingLoad() => pendingLoad = null;

    internal static void CarryOutPendingLoad()
    {
        if (pendingLoad is { } sceneName)
        {
            pendingLoad = null;
            LoadNow(sceneName);
        }
    }

    internal static void Reset()
    {
        Builders.Clear();
        pendingLoad = null;
        ActiveSceneName = null;
    }

    private static void LoadNow(string sceneName)
    {
        foreach (var root in World.Roots.ToArray())
        {
            if (!root.KeptAcrossSceneLoads)
            {
                root.DestroyNow();
            }
        }

        ActiveSceneName = sceneName;
        Builders[sceneName]();
    }
}
