using System.Drawing;
using System.Reflection;
using Engine;
using Engine.UI;

/// <summary>The game's entry point, called by the launch screen once the hot-update assemblies are loaded.</summary>
public static class GameStartByHotFix
{
    public static string ContentVersion { get; } = typeof(GameStartByHotFix).Assembly
        .GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "GameContentVersion").Value!;

    public static void GameStartByHotFixMethod()
    {
        var title = new SceneObject("GameTitle").AddComponent<Text>();
        title.Value = "Numbrook";
        title.FontSize = 48;
        title.Alignment = TextAnchor.MiddleCenter;
        title.Rect = new Rect(0, 300, 480, 80);
        title.Colour = Color.FromArgb(244, 165, 42);

        var version = new SceneObject("GameContentVersion").AddComponent<Text>();
        version.Value = "content version " + ContentVersion;
        version.FontSize = 22;
        version.Alignment = TextAnchor.MiddleCenter;
        version.Rect = new Rect(0, 390, 480, 40);
        version.Colour = Color.White;

        Log.Info("GameMain started, content version " + ContentVersion);
    }
}
