/*
 * Draws the FPSTest overlay in a real window and judges it by label text and by lit pixels. The
 * test lends its own font to the static Font.Default, steps five frames of 1/60 second, captures a
 * sixth and puts the previous default back before its font is disposed.
 */
using Engine.Desktop.Fonts;
using Engine.Desktop.Tests.Support;
using Engine.UI;
using TestSupport;
using Xunit.Abstractions;

namespace Engine.Desktop.Tests.Diagnostics;

public sealed class FrameRateOverlayWindowTests(ITestOutputHelper output)
{
    /// <summary>Set to a file path to keep the captured frame.</summary>
    private const string KeepScreenshotVariable = "OVERLAY_SCREENSHOT";
    private const int Left = 800;
    private const int Top = 160;
    private const int Width = 400;
    private const int Height = 120;

    [WindowFact]
    public void TheFrameRateIsDrawnInsideItsBoxInFortyPixelType()
    {
        using var run = new WindowRun();
        var previous = Font.Default;
        using var font = SystemFonts.Load(SystemLanguage.English)!;
        Font.Default = font;
        try
        {
            new SceneObject("FPS").AddComponent<FPSTest>();
            for (var i = 0; i < 5; i++)
            {
                run.Step();
            }

            var shot = run.StepAndCapture();
            // Runs ahead of the assertions, so the picture is kept even when one of them fails.
            Keep(run);

            Assert.Equal(60, float.Parse(Assert.Single(Gui.Labels).Text["FPS: ".Length..], System.Globalization.CultureInfo.CurrentCulture), 0.5f);
            var ink = shot.InkCount(Left, Top, Width, Height);
            Assert.True(ink > 300, $"the label left only {ink} lit pixels");
            // Equal counts for box and whole frame prove that nothing is lit outside the box.
            Assert.Equal(ink, shot.InkCount(0, 0, shot.Width, shot.Height));
            // Lit rows from top to bottom; a first row of 165 and a last of 192 would give a
            // height of 28.
            var rows = Enumerable.Range(Top, Height).Where(y => shot.InkCount(Left, y, Width, 1) > 0).ToArray();
            Assert.InRange(rows[0], Top, Top + 15);

            // Capitals and digits have no descenders: the ink is the cap height of 40-pixel type.
            Assert.InRange(rows[^1] - rows[0] + 1, 20, 32);
        }
        finally
        {
            Font.Default = previous;
        }
    }

    /// <summary>
    /// Call it after the first StepAndCapture, which writes frame-1.png.
    /// </summary>
    private void Keep(WindowRun run)
    {
        if (Environment.GetEnvironmentVariable(KeepScreenshotVariable) is { Length: > 0 } keep)
        {
            File.Copy(Path.Combine(run.Host.Root, "frame-1.png"), keep, overwrite: true);
            output.WriteLine($"frame rate overlay saved to {Path.GetFullPath(keep)}");
        }
    }
}
