using System.Text;

namespace Engine.UI;

/// <summary>
/// A text broken into lines and placed in its rectangle, each character given to the first font of the
/// chain that has it. Built engine-side from the font files, so headless runs place glyphs exactly as the window.
/// </summary>
/// <remarks>
/// A text laid out again, as a progress read-out is every frame, hands its previous layout's glyph and
/// font lists to the new one: a layout stays as built until its text is laid out again.
/// </remarks>
public sealed class TextLayout
{
    // The characters and lines of the text being laid out; layouts are built on the main thread, one at a time.
    [ThreadStatic]
    private static List<Placed>? characters;

    [ThreadStatic]
    private static List<Line>? lines;

    private readonly List<GlyphPlacement> glyphs;
    private readonly List<Font> fonts;

    private TextLayout(Font? font, List<GlyphPlacement> glyphs, List<Font> fonts, Rect bounds)
    {
        Font = font;
        this.glyphs = glyphs;
        this.fonts = fonts;
        Bounds = bounds;
    }

    /// <summary>The text's own font (the head of the chain); null when it has none.</summary>
    public Font? Font { get; }

    /// <summary>Visible characters only; spaces and line breaks take room but are not drawn.</summary>
    public IReadOnlyList<GlyphPlacement> Glyphs => glyphs;

    /// <summary>The text's font and every fall-back that serves one of its characters.</summary>
    public IReadOnlyCollection<Font> Fonts => fonts;

    /// <summary>The same fonts, by position.</summary>
    internal IReadOnlyList<Font> FontList => fonts;

    /// <summary>The box the lines fill.</summary>
    public Rect Bounds { get; }

    /// <summary>
    /// Places the text and asks each serving font's atlas for the characters it will draw; the lists of
    /// <paramref name="previous"/>, the layout this one replaces, are reused.
    /// </summary>
    internal static TextLayout Build(string text, Font? font, int size, Rect rect, TextAnchor anchor, TextLayout? previous = null)
    {
        var glyphs = previous?.glyphs ?? [];
        var fonts = previous?.fonts ?? [];
        glyphs.Clear();
        fonts.Clear();
        if (font is not { IsAlive: true } || text.Length == 0)
        {
            if (font is not null)
            {
                fonts.Add(font);
            }

            return new TextLayout(font, glyphs, fonts, new Rect(rect.X, rect.Y, 0, 0));
        }

        var placed = characters ??= [];
        var broken = lines ??= [];
        SplitLines(text, font, size, placed, broken);
        var lineHeight = font.LineHeight(size);
        var ascent = font.Ascent(size);
        var height = broken.Count * lineHeight;
        var top = rect.Y + (VerticalShare(anchor) * (rect.Height - height));
        glyphs.EnsureCapacity(placed.Count);
        fonts.Add(font);
        var left = float.MaxValue;
        var widest = 0f;
        foreach (var line in broken)
        {
            var x = rect.X + (HorizontalShare(anchor) * (rect.Width - line.Width));
            left = Math.Min(left, x);
            widest = Math.Max(widest, line.Width);
            var baseline = top + ascent;
            for (var i = line.Start; i < line.End; i++)
            {
                var (serving, codepoint, advance, hasGlyph) = placed[i];
                if (!Rune.IsWhiteSpace(new Rune(codepoint)))
                {
                    glyphs.Add(new GlyphPlacement(serving, codepoint, x, baseline - serving.Ascent(size), size));
                    if (!fonts.Contains(serving))
                    {
                        fonts.Add(serving);
                    }

                    if (hasGlyph)
                    {
                        serving.Atlas.Request(codepoint);
                    }
                }

                x += advance;
            }

            top += lineHeight;
        }

        placed.Clear();
        broken.Clear();
        return new TextLayout(font, glyphs, fonts, new Rect(left, top - height, widest, height));
    }

    private static void SplitLines(string text, Font font, int size, List<Placed> placed, List<Line> broken)
    {
        var start = 0;
        var width = 0f;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n')
            {
                broken.Add(new Line(start, placed.Count, width));
                start = placed.Count;
                width = 0;
                continue;
            }

            if (Rune.IsControl(rune))
            {
                continue;
            }

            var serving = font.Serving(rune.Value, out var glyph);
            var hasGlyph = serving is not null;
            if (serving is null)
            {
                font.ReportMissing(rune.Value);
                serving = font;
            }

            var advance = serving.GlyphAdvance(glyph, size);
            placed.Add(new Placed(serving, rune.Value, advance, hasGlyph));
            width += advance;
        }

        broken.Add(new Line(start, placed.Count, width));
    }

    private static float HorizontalShare(TextAnchor anchor) => (int)anchor % 3 * 0.5f;

    private static float VerticalShare(TextAnchor anchor) => (int)anchor / 3 * 0.5f;

    private readonly record struct Placed(Font Font, int Codepoint, float Advance, bool HasGlyph);

    private readonly record struct Line(int Start, int End, float Width);
}
