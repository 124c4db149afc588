using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Desktop;
using Engine.UI;

namespace Bench;

/// <summary>
/// Frame time of a scene of 200 UI texts (German with a Chinese fall-back, and Chinese lines), stepped
/// headless or drawn in the window with software GL, with the texts either still or all changing every
/// frame like a progress read-out. The window needs a display:
/// xvfb-run -a -s "-screen 0 1280x800x24" dotnet run -c Release --project bench/Bench -- --filter '*FrameTime*'
/// </summary>
public class FrameTimeBenchmarks
{
    private const int TextCount = 200;
    private readonly List<Text> texts = [];
    private string root = "";
    private Font? font;
    private WindowBackend? window;
    private int frame;

    [Params(false, true)]
    public bool InWindow { get; set; }

    [Params(false, true)]
    public bool Updating { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        root = Directory.CreateTempSubdirectory("frame-bench-").FullName;
        EngineHost.Start(new HostOptions { PersistentDataPath = Path.Combine(root, "data"), PackagedAssetsPath = root });
        font = SystemFonts.Load(SystemLanguage.German) ?? throw new InvalidOperationException("No system font found.");
        window = InWindow ? new WindowBackend(1280, 720, "frame bench") : null;
        for (var i = 0; i < TextCount; i++)
        {
            var text = new SceneObject("text " + i).AddComponent<Text>();
            text.Font = font;
            text.FontSize = 18;
            text.Rect = new Rect(i % 4 * 320, i / 4 * 14, 320, 20);
            texts.Add(text);
        }

        // Every digit has reached the glyph textures before measuring starts.
        for (var i = 0; i <= 100; i++)
        {
            Show(i);
            Frame();
        }
    }

    [Benchmark]
    public void Frame()
    {
        if (Updating)
        {
            Show(++frame % 101);
        }

        FrameLoop.Step(1f / 60, window is null ? null : window.Render);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        window?.Dispose();
        font?.Fallback?.Dispose();
        font?.Dispose();
        Directory.Delete(root, recursive: true);
    }

    private void Show(int percent)
    {
        for (var i = 0; i < texts.Count; i++)
        {
            texts[i].Value = i % 2 == 0 ? $"Herunterladen von...({percent} % / 100%)" : $"更新中...({percent}%/100%)";
        }
    }
}
