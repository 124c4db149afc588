/*
 * Checks when fonts rebuild their glyph textures and raise the static Font.TextureRebuilt event.
 * Texts and GUI labels ask for characters while they are shown, and during TestHost.Step a font
 * that lacks some of them is rebuilt and reported. OnRebuilt stores the font with the frame number
 * in rebuilt, which the tests compare with the expected list. The event outlives a test, so
 * handlers have to be taken off again.
 */
using Engine.UI;
using TestSupport;

namespace Engine.Tests.UI;

public sealed class TextureRebuiltTests : IDisposable
{
    private readonly TestHost host = new();
    private readonly List<(Font Font, long Frame)> rebuilt = [];
    private readonly Font chain = TestFonts.LatinWithCjkFallback();

    public TextureRebuiltTests() => Font.TextureRebuilt += OnRebuilt;

    public void Dispose()
    {
        // Without this the static event would keep this instance alive and go on calling it during
        // later tests.
        Font.TextureRebuilt -= OnRebuilt;
        chain.Fallback!.Dispose();
        chain.Dispose();
        host.Dispose();
    }

    [Fact]
    public void ShowingNewCharactersRebuildsEachFontOnceInThatFrame()
    {
        var cjk = chain.Fallback!;
        var greeting = NewText("Hallo");
        NewText("Welt 更新");

        TestHost.Step();

        Assert.Equal([(chain, 1L), (cjk, 1L)], rebuilt);
        // The atlas holds a character once, in code point order and without the space: Hallo and
        // Welt give H, W, a, e, l, o, t. The same order puts 新 (U+65B0) before 更 (U+66F4).
        Assert.Equal("HWaelot", string.Concat(chain.Atlas.Codepoints.Select(c => (char)c)));
        Assert.Equal(['新', '更'], cjk.Atlas.Codepoints.Select(c => (char)c));

        rebuilt.Clear();
        TestHost.Step();
        // Made up of characters that are already in the atlas, so frame 3 brings no event. The "!"
        // that follows is new and causes the second rebuild, in frame 4.
        greeting.Value = "Hallo Welt";
        TestHost.Step();
        Assert.Empty(rebuilt);

        greeting.Value = "Hallo!";
        TestHost.Step();
        Assert.Equal([(chain, 4L)], rebuilt);
        Assert.True(chain.Atlas.Contains('!'));
        Assert.Equal(2, chain.Atlas.Revision);
    }

    /// <summary>
    /// The text itself stays active and is hidden through its inactive parent. Two frames pass
    /// without a request, and the event comes in frame 3, the first in which the text is shown.
    /// </summary>
    [Fact]
    public void HiddenTextAsksForNothingUntilItIsShown()
    {
        var holder = new SceneObject("holder");
        holder.SetActive(false);
        var text = NewText("Загрузка");
        text.SceneObject.SetParent(holder);

        TestHost.Step(2);
        Assert.Empty(rebuilt);

        holder.SetActive(true);
        TestHost.Step();
        Assert.Equal([(chain, 3L)], rebuilt);
    }

    /// <summary>
    /// The event carries frame 1, so within a frame the GUI pass has to come before the rebuild;
    /// the other way round the label would wait a frame for its glyphs.
    /// </summary>
    [Fact]
    public void LabelCharactersReachTheFontTextureInTheFrameOfTheirPass()
    {
        new SceneObject("overlay").AddComponent<LabelDrawer>().Style.Font = chain;

        TestHost.Step();

        Assert.Equal([(chain, 1L)], rebuilt);
        Assert.True(chain.Atlas.Contains('F'));
    }

    [Fact]
    public void FailingListenerIsLoggedAndTheOthersStillHear()
    {
        using var log = new LogCapture();
        Action<Font> failing = _ => throw new InvalidOperationException("listener broke");
        // Taken off and added again so that the failing handler is called first. In a plain
        // multicast call its exception would keep OnRebuilt from running.
        Font.TextureRebuilt -= OnRebuilt;
        Font.TextureRebuilt += failing;
        Font.TextureRebuilt += OnRebuilt;
        try
        {
            NewText("x");
            TestHost.Step();
        }
        finally
        {
            Font.TextureRebuilt -= failing;
        }

        Assert.Equal([(chain, 1L)], rebuilt);
        Assert.Contains(log.Messages(LogType.Exception), m => m.Contains("listener broke", StringComparison.Ordinal));
    }

    [Fact]
    public void FontDisposedBeforeTheFrameIsNotRebuilt()
    {
        using var own = TestFonts.DejaVu();
        NewText("abc").Font = own;
        // The text still refers to the font, so the next frame meets a disposed one and must pass
        // over it. The using statement disposes it once more at the end, so a second Dispose has
        // to be harmless.
        own.Dispose();

        TestHost.Step();

        Assert.Empty(rebuilt);
        Assert.Empty(own.Atlas.Codepoints);
    }

    private void OnRebuilt(Font font) => rebuilt.Add((font, Time.FrameCount));

    private Text NewText(string value)
    {
        var text = new SceneObject("text").AddComponent<Text>();
        text.Font = chain;
        text.Value = value;
        return text;
    }

    private sealed class LabelDrawer : Component
    {
        public GuiStyle Style { get; } = new();

        protected override void OnGui() => Gui.Label(new Rect(0, 0, 200, 40), "FPS: 0", Style);
    }
}
