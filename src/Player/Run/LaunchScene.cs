/*
 * Builds the launch scene in code whenever the scene manager loads it under the name PlayerRun
 * registers. The logo, the progress text and the game's object all start hidden, and the
 * HotFixCheck component receives references to the three. The optional trace marks and exit timer
 * depend on the same game object, acting once it becomes active.
 */
using System.Drawing;
using Engine;
using Engine.Desktop.Fonts;
using Engine.UI;
using Player.Settings;
using QUORVEX.HotUpdate;

namespace Player.Run;

/// <summary>The first scene: the logo, the progress text, the pipeline's two objects and what shows once the game runs.</summary>
public static class LaunchScene
{
    public const string Name = "Launch";
    public const int Width = 480;
    public const int Height = 800;

    public static void Build(PlayerSettings settings, Task<Font?> fonts, Action? onLastFrame)
    {
        var check = new SceneObject("HotFixCheck").AddComponent<HotFixCheck>();
        new SceneObject("HotUpdateLauncher").AddComponent<HotUpdateLauncher>();

        var logo = new SceneObject("QuorvexLogo");
        var image = logo.AddComponent<Image>();
        image.Asset = "logo.png";
        // Centres the logo across the window: (480 - 192) / 2 = 144 on each side.
        image.Rect = new Rect((Width - 192) / 2f, 240, 192, 192);
        logo.SetActive(false);

        var progress = new SceneObject("ProgressText");
        var text = progress.AddComponent<Text>();
        text.Value = LaunchTexts.Checking()[LaunchTexts.LanguageIndex(Application.SystemLanguage)];
        text.FontSize = 26;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Rect = new Rect(0, 480, Width, 60);
        text.Colour = Color.White;
        progress.SetActive(false);
        var gate = new SceneObject("SystemFonts").AddComponent<DefaultFontGate>();
        gate.Fonts = fonts;
        gate.FirstTexts = [text];

        var realShow = new SceneObject("RealShow");
        realShow.SetActive(false);
        if (LaunchTrace.Enabled)
        {
            // Kept on an active object of its own, since it must watch two that start hidden.
            var marks = new SceneObject("LaunchMarks").AddComponent<LaunchMarks>();
            marks.Logo = logo;
            marks.Game = realShow;
        }

        // Only null skips the timer; 0 still adds one, which quits on its first update after the
        // game's object is shown.
        if (settings.ExitAfterSeconds is { } seconds)
        {
            var timer = realShow.AddComponent<ExitTimer>();
            timer.Seconds = seconds;
            timer.OnLastFrame = onLastFrame;
        }

        check.des = text;
        check.quorvexImage = logo;
        check.realShow = realShow;
    }
}
