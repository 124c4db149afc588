using System.Reflection;
using Engine;

/// <summary>The game's entry point, called by the launch screen once the hot-update assemblies are loaded.</summary>
public static class GameStartByHotFix
{
    public static string ContentVersion { get; } = typeof(GameStartByHotFix).Assembly
        .GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "GameContentVersion").Value!;

    public static void GameStartByHotFixMethod()
    {
        Log.Info("GameMain started, content version " + ContentVersion);
    }
}
