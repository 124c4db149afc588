using System.Reflection;
using Engine;
using Engine.UI;
using Numbrook.Play;
using Numbrook.Texts;
using Numbrook.View;
using PrivacyWebViewTools;

/// <summary>The game's entry point, called by the launch screen once the hot-update assemblies are loaded.</summary>
public static class GameStartByHotFix
{
    /// <summary>The resident tools place their GUI labels for a screen this wide; the game's is 480 pixels.</summary>
    private const float GuiReferenceWidth = 1200;

    public static string ContentVersion { get; } = typeof(GameStartByHotFix).Assembly
        .GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "GameContentVersion").Value!;

    public static void GameStartByHotFixMethod()
    {
        Gui.Scale = 480 / GuiReferenceWidth;
        var root = new SceneObject("Numbrook");
        root.AddComponent<NumbrookGame>().ContentVersion = ContentVersion;

        // The resident tools the game's scene carries: exception capture, font rebuild tracking, the privacy page.
        var services = Widgets.Child(root, "Services");
        services.AddComponent<ExceptionManager>();
        services.AddComponent<TextRebuild>();
        services.AddComponent<WebViewTools>();

        var version = new SceneObject("GameContentVersion").AddComponent<Text>();
        Widgets.Set(version, new Rect(0, 766, 468, 26), GameTexts.For(Application.SystemLanguage).Format(GameText.CornerContentVersion, ContentVersion), 16, Palette.Caption, TextAnchor.MiddleRight);

        Log.Info("GameMain started, content version " + ContentVersion);
    }
}
