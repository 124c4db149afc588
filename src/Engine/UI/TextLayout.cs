using System.Text;

namespace Engine.UI;

/// <summary>
/// A text broken into lines and placed in its rectangle, each character given to the first font of the
/// chain that has it. Built engine-side from the font files, so headless runs place glyphs exactly as the window.
/// </summary>
public sealed class TextLayout
{
    private TextLayout(Font? font, IReadOnlyList<GlyphPlacement> glyphs, IReadOnlyCollection<Font> fonts, Rect bounds)
    {
        Font = font;
        Glyphs = glyphs;
        Fonts = fonts;
        Bounds = bounds;
    }

    /// <summary>The text's own font (the head of the chain); null when it has none.</summary>
    public Font? Font { get; }

    /// <summary>Visible characters only; spaces and line breaks take room but are not drawn.</summary>
    public IReadOnlyList<GlyphPlacement> Glyphs { get; }

    /// <summary>The text's font and every fall-back that serves one of its characters.</summary>
    public IReadOnlyCollection<Font> Fonts { get; }

    /// <summary>The box the lines fill.</summary>
    public Rect Bounds { get; }

    /// <summary>Places the text and asks each serving font's atlas for the characters it will draw.</summary>
    internal static TextLayout Build(string text, Font? font, int size, Rect rect, TextAnchor anchor)
    {
        if (font is not { IsAlive: true } || text.Length == 0)
        {
            return new TextLayout(font, [], font is null ? [] : [font], new Rect(rect.X, rect.Y, 0, 0));
        }

        var lines = SplitLines(text, font, size);
        var lineHeight = font.LineHeight(size);
        var ascent = font.Ascent(size);
        var height = lines.Count * lineHeight;
        var top = rect.Y + (VerticalShare(anchor) * (rect.Height - height));
        var glyphs = new List<GlyphPlacement>(text.Length);
        var fonts = new HashSet<Font> { font };
        var left = float.MaxValue;
        var widest = 0f;
        foreach (var line in lines)
        {
            var x = rect.X + (HorizontalShare(anchor) * (rect.Width - line.Width));
            left = Math.Min(left, x);
            widest = Math.Max(widest, line.Width);
            var baseline = top + ascent;
            foreach (var (serving, codepoint, advance) in line.Characters)
            {
                if (!Rune.IsWhiteSpace(new Rune(codepoint)))
                {
                    glyphs.Add(new GlyphPlacement(serving, codepoint, x, baseline - serving.Ascent(size), size));
                    fonts.Add(serving);
                    if (serving.HasGlyph(codepoint))
                    {
                        serving.Atlas.Request(codepoint);
                    }
                }

                x += advance;
            }

            top += lineHeight;
        }

        return new TextLayout(font, glyphs, fonts, new Rect(left, top - height, widest, height));
    }

    private static List<Line> SplitLines(string text, Font font, int size)
    {
        var lines = new List<Line> { new() };
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n')
            {
                lines.Add(new Line());
                continue;
            }

            if (Rune.IsControl(rune))
            {
                continue;
            }

            var serving = font.Serving(rune.Value);
            if (serving is null)
            {
                font.ReportMissing(rune.Value);
                serving = font;
            }

            var advance = serving.Advance(rune.Value, size);
            lines[^1].Characters.Add((serving, rune.Value, advance));
            lines[^1].Width += advance;
        }

        return lines;
    }

    private static float HorizontalShare(TextAnchor anchor) => (int)anchor % 3 * 0.5f;

    private static float VerticalShare(TextAnchor anchor) => (int)anchor / 3 * 0.5f;

    private sealed class Line
    {
        public List<(Font Font, int Codepoint, float Advance)> Characters { get; } = [];

        public float Width { get; set; }
    }
}
