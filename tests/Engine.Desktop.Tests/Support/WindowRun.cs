/*
 * Bundles a TestHost and a WindowBackend so that a test can build a scene, step it and look at the
 * drawn frame. The host is made before the window and disposed after it.
 */
using Engine.Desktop.Window;
using Engine.UI;
using TestSupport;

namespace Engine.Desktop.Tests.Support;

/// <summary>A fresh host with a real 1280×720 window, stepped by hand at 60 frames a second.</summary>
internal sealed class WindowRun : IDisposable
{
    private int captures;

    public WindowRun(SystemLanguage language = SystemLanguage.English)
    {
        Host = new TestHost("Android", language);
        Window = new WindowBackend(1280, 720, "test window");
    }

    public TestHost Host { get; }

    public WindowBackend Window { get; }

    public void Step() => FrameLoop.Step(1f / 60, Window.Render);

    /// <summary>Steps one frame and returns what it drew.</summary>
    public Screenshot StepAndCapture()
    {
        // Numbers start at 1, so the first capture is frame-1.png, a name that some tests rely on.
        var path = Path.Combine(Host.Root, $"frame-{++captures}.png");
        // The request must come before the step, since it applies to the next frame rendered.
        Window.CaptureNextFrame(path);
        Step();
        return Screenshot.Load(path);
    }

    public static Text AddText(string value, Font font, int size, Rect rect, TextAnchor alignment = TextAnchor.UpperLeft)
    {
        var text = new SceneObject("text: " + value).AddComponent<Text>();
        text.Font = font;
        text.FontSize = size;
        text.Rect = rect;
        text.Alignment = alignment;
        text.Value = value;
        return text;
    }

    public void Dispose()
    {
        Window.Dispose();
        Host.Dispose();
    }
}
