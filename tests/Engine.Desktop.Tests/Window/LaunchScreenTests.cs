/*
 * Builds a launch screen in a real window, with background panel, logo and two progress texts, and
 * checks one captured frame. The logo is generated and written into the host's assets folder
 * first, so the image component can load it by name. German and Chinese each use a font loaded for
 * that language.
 */
using Engine.Desktop.Fonts;
using TestSupport;
using System.Drawing;
using Engine.Desktop.Tests.Support;
using Engine.UI;
using Xunit.Abstractions;

namespace Engine.Desktop.Tests.Window;

public sealed class LaunchScreenTests(ITestOutputHelper output)
{
    /// <summary>Set to a file path to keep the captured launch screen, e.g. for the README's picture.</summary>
    private const string KeepScreenshotVariable = "LAUNCH_SCREENSHOT";
    private static readonly Raylib_cs.Color LogoCentre = new(255, 170, 40, 255);

    [WindowFact]
    public void LaunchScreenShowsThePackagedLogoAndTheProgressTexts()
    {
        using var run = new WindowRun(SystemLanguage.German);
        WriteLogo(Path.Combine(run.Host.AssetsPath, "logo.png"));
        using var latin = SystemFonts.Load(SystemLanguage.German)!;
        using var chinese = SystemFonts.Load(SystemLanguage.Chinese)!;

        var background = new SceneObject("background").AddComponent<Panel>();
        background.Rect = new Rect(0, 0, 1280, 720);
        background.Colour = Color.FromArgb(18, 22, 36);
        var logo = new SceneObject("logo").AddComponent<UI.Image>();
        logo.Asset = "logo.png";
        logo.Rect = new Rect(512, 140, 256, 256);
        var german = WindowRun.AddText(LaunchTexts.Progress(SystemLanguage.German, 57), latin, 36, new Rect(0, 450, 1280, 60), TextAnchor.MiddleCenter);
        var zh = WindowRun.AddText(LaunchTexts.Progress(SystemLanguage.Chinese, 57), chinese, 36, new Rect(0, 520, 1280, 60), TextAnchor.MiddleCenter);

        var shot = run.StepAndCapture();
        // The copy is made before the checks, so a failing frame can be looked at too.
        if (Environment.GetEnvironmentVariable(KeepScreenshotVariable) is { Length: > 0 } keep)
        {
            File.Copy(Path.Combine(run.Host.Root, "frame-1.png"), keep, overwrite: true);
            output.WriteLine($"launch screen saved to {Path.GetFullPath(keep)}");
        }

        // The middle of the logo's rectangle: 512 + 128 and 140 + 128.
        var centre = shot.At(640, 268);
        // The three channel differences are added up: (250, 160, 45) is off by 5 + 10 + 5 = 20 and
        // passes.
        Assert.True(Math.Abs(centre.R - LogoCentre.R) + Math.Abs(centre.G - LogoCentre.G) + Math.Abs(centre.B - LogoCentre.B) < 40,
            $"logo centre is {centre}");
        foreach (var text in new[] { german, zh })
        {
            var b = text.Layout.Bounds;
            var ink = shot.InkCount((int)b.X, (int)b.Y, (int)b.Width, (int)b.Height);
            // At least a twentieth of the text's bounds must be lit: a box of 600 by 40 needs more
            // than 1200 pixels.
            Assert.True(ink > b.Width * b.Height * 0.05f, $"\"{text.Value}\" left only {ink} lit pixels");
            // The text rectangles span the full 1280 pixels, so centred text has its middle near
            // 640.
            Assert.InRange(b.X + (b.Width / 2), 635, 645);
        }
    }

    private static void WriteLogo(string path)
    {
        // The image has the size of its rectangle on screen, and its centre colour is the one the
        // test looks for.
        var image = Raylib_cs.Raylib.GenImageGradientRadial(256, 256, 0.1f, LogoCentre, new Raylib_cs.Color(90, 40, 160, 0));
        try
        {
            Assert.True(Raylib_cs.Raylib.ExportImage(image, path));
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }
}
