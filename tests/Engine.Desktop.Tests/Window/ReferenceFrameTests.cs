using System.Drawing;
using Engine.Desktop.Fonts;
using Engine.Desktop.Tests.Support;
using Engine.UI;
using TestSupport;

namespace Engine.Desktop.Tests.Window;

/// <summary>
/// A frame of texts in three scripts, sizes and colours with a panel between them, compared pixel for
/// pixel with a reference captured from the renderer as it was before its glyphs shared one texture.
/// </summary>
public sealed class ReferenceFrameTests
{
    private const string Reference = "three-scripts.png";

    [WindowFact]
    public void TextsInThreeScriptsOneAddedLaterMatchTheReferenceFrame()
    {
        using var run = new WindowRun(SystemLanguage.German);
        using var german = SystemFonts.Load(SystemLanguage.German)!;
        WindowRun.AddText("Herunterladen von...(57 % / 100%)", german, 24, new Rect(40, 40, 800, 40));
        WindowRun.AddText("更新中...(57%/100%)", german, 32, new Rect(40, 100, 800, 50)).Colour = Color.Gold;
        new SceneObject("panel").AddComponent<Panel>().Rect = new Rect(30, 95, 120, 20);
        WindowRun.AddText("Größe ändern 检查", german, 18, new Rect(40, 130, 800, 30)).Colour = Color.LightSkyBlue;
        run.Step();

        // A font loaded after the first frame, in a script none of the earlier texts used.
        using var korean = SystemFonts.Load(SystemLanguage.Korean)!;
        WindowRun.AddText("업데이트 확인 중... 57%", korean, 28, new Rect(40, 200, 800, 40)).Colour = Color.PaleGreen;
        var path = Path.Combine(run.Host.Root, "frame.png");
        run.Window.CaptureNextFrame(path);
        run.Step();

        var expected = Path.Combine(AppContext.BaseDirectory, "Window", "References", Reference);
        var differing = DifferingPixels(Screenshot.Load(expected), Screenshot.Load(path));
        if (differing != 0)
        {
            var kept = Path.Combine(AppContext.BaseDirectory, "three-scripts.actual.png");
            File.Copy(path, kept, overwrite: true);
            Assert.Fail($"{differing} pixels differ from {Reference}; this frame is kept at {kept}");
        }
    }

    private static int DifferingPixels(Screenshot expected, Screenshot actual)
    {
        Assert.Equal((expected.Width, expected.Height), (actual.Width, actual.Height));
        var differing = 0;
        for (var y = 0; y < expected.Height; y++)
        {
            for (var x = 0; x < expected.Width; x++)
            {
                if (!expected.At(x, y).Equals(actual.At(x, y)))
                {
                    differing++;
                }
            }
        }

        return differing;
    }
}
