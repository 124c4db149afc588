/*
 * Checks how a DefaultFontGate turns a font look-up task into the shared Font.Default. The
 * constructor builds a hidden text and a gate that lists it in FirstTexts; a test then assigns the
 * gate's Fonts task and steps frames by hand. One test finishes the task while the text is hidden,
 * the other shows the text while the task is still blocked. Font.Default is static, so Dispose
 * clears it before the host goes.
 */
using Engine.Desktop.Fonts;
using Engine.UI;
using TestSupport;

namespace Engine.Desktop.Tests;

public sealed class DefaultFontGateTests : IDisposable
{
    private readonly TestHost host = new();
    private readonly Text text;
    private readonly DefaultFontGate gate;

    public DefaultFontGateTests()
    {
        text = new SceneObject("progress").AddComponent<Text>();
        text.Value = "Überprüfung der Aktualisierungen...";
        text.SceneObject.SetActive(false);
        gate = new SceneObject("fonts").AddComponent<DefaultFontGate>();
        gate.FirstTexts = [text];
    }

    public void Dispose()
    {
        Font.Default?.Dispose();
        Font.Default = null;
        host.Dispose();
    }

    [Fact]
    public void WhileNoTextIsShownTheLookUpIsNotWaitedForAndItsFontIsTakenOnTheFrameItIsReady()
    {
        var lookUp = new TaskCompletionSource<Font?>();
        gate.Fonts = lookUp.Task;

        // Three frames pass with the task pending: a gate that blocked here would hang the test.
        TestHost.Step(3);
        Assert.Null(Font.Default);
        Assert.True(gate.IsAlive);

        var font = SystemFonts.Load(SystemLanguage.German);
        lookUp.SetResult(font);
        TestHost.Step();

        Assert.Same(font, Font.Default);
        Assert.False(gate.IsAlive);
    }

    [Fact]
    public void TheFrameTheFirstTextIsShownWaitsForTheLookUpBeforeTheTextIsLaidOut()
    {
        var release = new ManualResetEventSlim();
        gate.Fonts = Task.Run(() =>
        {
            // Holds the look-up back until ShowOnUpdate has activated the text.
            release.Wait();
            return SystemFonts.Load(SystemLanguage.German);
        });
        TestHost.Step();
        Assert.Null(Font.Default);

        // Shown during the frame's hooks, as the launch screen shows its text when the logo ends.
        var shower = new SceneObject("shower").AddComponent<ShowOnUpdate>();
        shower.Target = text.SceneObject;
        shower.OnShown = release.Set;
        var rebuilt = new List<Font>();
        // The later removal works because two delegates made from the same method of the same list
        // compare equal.
        Font.TextureRebuilt += rebuilt.Add;
        try
        {
            TestHost.Step();
        }
        finally
        {
            Font.TextureRebuilt -= rebuilt.Add;
        }

        // The text asked the default font for its characters in that same frame.
        Assert.NotNull(Font.Default);
        Assert.Contains(Font.Default, rebuilt);
        Assert.All(text.Layout.Glyphs, g => Assert.True(g.Font.HasGlyph(g.Codepoint), $"no glyph for U+{g.Codepoint:X4}"));
    }

    private sealed class ShowOnUpdate : Component
    {
        public SceneObject? Target { get; set; }

        public Action OnShown { get; set; } = () => { };

        protected override void OnUpdate()
        {
            // Activation comes before the release, so the look-up cannot finish while the text is
            // hidden.
            Target!.SetActive(true);
            OnShown();
        }
    }
}
