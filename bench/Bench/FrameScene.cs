/*
 * Builds a fixed scene of 200 texts and steps it one frame at a time, headless or drawn in a
 * window. The constructor starts the engine host first, then loads the font, opens the window if
 * asked and adds the texts. Callers change the texts with Show and then call Step to run the
 * frame.
 */
using Engine;
using Engine.Desktop.Fonts;
using Engine.Desktop.Window;
using Engine.UI;

namespace Bench;

/// <summary>
/// 200 UI texts, German with a Chinese fall-back and Chinese lines, as the frame benchmarks draw them;
/// every digit has reached the glyph textures once the scene is made.
/// </summary>
internal sealed class FrameScene : IDisposable
{
    private const int TextCount = 200;
    private readonly string root = Directory.CreateTempSubdirectory("frame-bench-").FullName;
    private readonly Font font;

    public FrameScene(bool inWindow)
    {
        EngineHost.Start(new HostOptions { PersistentDataPath = Path.Combine(root, "data"), PackagedAssetsPath = root });
        font = SystemFonts.Load(SystemLanguage.German) ?? throw new InvalidOperationException("No system font found.");
        Window = inWindow ? new WindowBackend(1280, 720, "frame bench") : null;
        for (var i = 0; i < TextCount; i++)
        {
            var text = new SceneObject("text " + i).AddComponent<Text>();
            text.Font = font;
            text.FontSize = 18;
            // Four columns of 320 fill the 1280 width; text 5 sits at x 320, y 14. The last row
            // starts at 686 and ends at 706, inside the 720 height.
            text.Rect = new Rect(i % 4 * 320, i / 4 * 14, 320, 20);
            Texts.Add(text);
        }

        // Runs through each percentage a caller can show, so first-time glyph work falls here and
        // not in a measured frame.
        for (var i = 0; i <= 100; i++)
        {
            Show(i);
            Step();
        }
    }

    public List<Text> Texts { get; } = [];

    public WindowBackend? Window { get; }

    public void Step() => FrameLoop.Step(1f / 60, Window is null ? null : Window.Render);

    public void Show(int percent)
    {
        for (var i = 0; i < Texts.Count; i++)
        {
            Texts[i].Value = i % 2 == 0 ? $"Herunterladen von...({percent} % / 100%)" : $"更新中...({percent}%/100%)";
        }
    }

    public void Dispose()
    {
        // The window goes before the fonts it draws with, and the fall-back before the font it is
        // reached through.
        Window?.Dispose();
        font.Fallback?.Dispose();
        font.Dispose();
        Directory.Delete(root, recursive: true);
    }
}
