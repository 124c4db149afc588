/*
 * Checks where Text.Layout puts lines and glyphs, which font each glyph comes from, and when a
 * layout is made anew. NewText sets up a text of size 32 in the shared Box, and the expected
 * positions are worked out from the measures of the font itself, not from fixed numbers. Positions
 * are compared to three decimals, since they are sums of floating-point values.
 */
using Engine.UI;
using TestSupport;

namespace Engine.Tests.UI;

public sealed class TextLayoutTests : IDisposable
{
    private static readonly Rect Box = new(100, 50, 400, 200);
    private readonly TestHost host = new();
    private readonly Font font = TestFonts.DejaVu();

    public void Dispose()
    {
        font.Dispose();
        host.Dispose();
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 0)]
    [InlineData(TextAnchor.UpperCenter, 0.5, 0)]
    [InlineData(TextAnchor.UpperRight, 1, 0)]
    [InlineData(TextAnchor.MiddleLeft, 0, 0.5)]
    [InlineData(TextAnchor.MiddleCenter, 0.5, 0.5)]
    [InlineData(TextAnchor.MiddleRight, 1, 0.5)]
    [InlineData(TextAnchor.LowerLeft, 0, 1)]
    [InlineData(TextAnchor.LowerCenter, 0.5, 1)]
    [InlineData(TextAnchor.LowerRight, 1, 1)]
    public void AlignmentPlacesTheLinesInTheRectangle(TextAnchor anchor, float across, float down)
    {
        var text = NewText("Checking updates...", anchor);

        var bounds = text.Layout.Bounds;

        Assert.InRange(bounds.Width, 1, Box.Width);
        // The anchor gives the share of the free space that lies before the text. With bounds 300
        // wide in the 400 wide box, 100 is free, so a centred text starts at 100 + 0.5 * 100 =
        // 150.
        Assert.Equal(Box.X + (across * (Box.Width - bounds.Width)), bounds.X, 3);
        Assert.Equal(Box.Y + (down * (Box.Height - bounds.Height)), bounds.Y, 3);
        Assert.Equal(bounds.X, text.Layout.Glyphs[0].X, 3);
    }

    [Fact]
    public void LinesStackAndSpacesTakeRoomWithoutBeingDrawn()
    {
        var text = NewText("a b\nc", TextAnchor.UpperLeft);

        var glyphs = text.Layout.Glyphs;

        Assert.Equal("abc", string.Concat(glyphs.Select(g => (char)g.Codepoint)));
        // Glyphs 0, 1 and 2 are a, b and c; the space and the line break have no entry. The space
        // shows itself as the extra advance between a and b.
        Assert.Equal(font.Advance('a', 32) + font.Advance(' ', 32), glyphs[1].X - glyphs[0].X, 3);
        Assert.Equal(Box.X, glyphs[2].X, 3);
        Assert.Equal(font.LineHeight(32), glyphs[2].Top - glyphs[0].Top, 3);
        Assert.Equal(2 * font.LineHeight(32), text.Layout.Bounds.Height, 3);
    }

    [Fact]
    public void FallbackGlyphsShareTheBaselineOfTheirLine()
    {
        using var chain = TestFonts.LatinWithCjkFallback();
        var text = NewText("A中", TextAnchor.UpperLeft);
        text.Font = chain;

        var (latin, cjk) = (text.Layout.Glyphs[0], text.Layout.Glyphs[1]);

        Assert.Same(chain, latin.Font);
        Assert.Same(chain.Fallback, cjk.Font);
        // Top plus ascent is the baseline. The two fonts may differ in ascent, so their glyph tops
        // may differ while the baselines must agree.
        Assert.Equal(latin.Top + latin.Font.Ascent(32), cjk.Top + cjk.Font.Ascent(32), 3);
        Assert.Equal([chain, chain.Fallback!], text.Layout.Fonts.ToHashSet());
    }

    [Fact]
    public void CharacterNoFontHasIsReportedOnceAndKeepsItsPlace()
    {
        using var log = new LogCapture();
        var text = NewText("x中y中", TextAnchor.UpperLeft);

        // Both missing characters keep a glyph, taken from the text's own font, so that the length
        // and the later positions hold. Two occurrences of 中 give one warning.
        Assert.Equal(4, text.Layout.Glyphs.Count);
        Assert.All(text.Layout.Glyphs, g => Assert.Same(font, g.Font));
        Assert.Single(log.Messages(LogType.Warning), m => m.Contains("U+4E2D", StringComparison.Ordinal));
    }

    [Fact]
    public void ChangesLayTheTextOutAgainAndNoFontMeansNothingToDraw()
    {
        var text = NewText("abc", TextAnchor.UpperLeft);
        var first = text.Layout;
        Assert.Same(first, text.Layout);

        // Any fresh layout would satisfy NotSame, so the position is checked too: an upper-left
        // text must start at the new left edge, 300.
        text.Rect = Box with { X = 300 };
        Assert.NotSame(first, text.Layout);
        Assert.Equal(300, text.Layout.Glyphs[0].X, 3);

        text.Font = null;
        Assert.Empty(text.Layout.Glyphs);
        Assert.Throws<ArgumentOutOfRangeException>(() => text.FontSize = 0);
    }

    private Text NewText(string value, TextAnchor anchor)
    {
        var text = new SceneObject("text").AddComponent<Text>();
        text.Font = font;
        text.FontSize = 32;
        text.Rect = Box;
        text.Alignment = anchor;
        text.Value = value;
        return text;
    }
}
