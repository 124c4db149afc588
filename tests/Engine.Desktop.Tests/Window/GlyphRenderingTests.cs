/*
 * Draws texts in a real window and checks from captured pixels that characters come out as real
 * glyphs. Both tests also draw a "?" in a fixed cell, and AssertRealGlyph compares each specimen's
 * cell with it. One test covers the progress text of the launch languages, the other a character
 * that first appears after a frame has been drawn.
 */
using Engine.Desktop.Fonts;
using TestSupport;
using Engine.Desktop.Tests.Support;
using Engine.UI;

namespace Engine.Desktop.Tests.Window;

public sealed class GlyphRenderingTests
{
    private const int Size = 40;
    private const int Cell = 56;
    /// <summary>
    /// A test must draw "?" here in the captured frame before it can use AssertRealGlyph.
    /// </summary>
    private static readonly Rect QuestionMark = new(40, 400, Cell, Cell);

    [WindowTheory]
    [MemberData(nameof(LaunchTexts.Languages), MemberType = typeof(LaunchTexts))]
    public void ProgressTextOfEveryLaunchLanguageIsDrawnWithRealGlyphs(SystemLanguage language)
    {
        using var run = new WindowRun(language);
        using var font = SystemFonts.Load(language)!;
        var progress = WindowRun.AddText(LaunchTexts.Progress(language, 57), font, Size, new Rect(40, 60, 1200, 60));
        WindowRun.AddText("?", font, Size, QuestionMark);
        // One cell for each distinct non-ASCII character, 64 pixels apart so that the 56-pixel
        // cells do not touch; the third starts at x = 168.
        var specimens = progress.Value.Where(c => c > 0x7F).Distinct()
            .Select((c, i) => WindowRun.AddText(c.ToString(), font, Size, new Rect(40 + (i * 64), 250, Cell, Cell)))
            .ToArray();

        var shot = run.StepAndCapture();

        foreach (var glyph in progress.Layout.Glyphs)
        {
            // Width and line height come from the glyph's own font, which may be a fallback with
            // other metrics.
            var width = (int)MathF.Ceiling(glyph.Font.Advance(glyph.Codepoint, Size));
            var ink = shot.InkCount((int)MathF.Round(glyph.X), (int)MathF.Round(glyph.Top), width, (int)glyph.Font.LineHeight(Size));
            Assert.True(ink > 0, $"nothing drawn for U+{glyph.Codepoint:X4} of \"{progress.Value}\"");
        }

        foreach (var specimen in specimens)
        {
            AssertRealGlyph(shot, specimen);
        }
    }

    [WindowFact]
    public void CharacterShownLaterJoinsTheTextureInTheFrameItAppears()
    {
        using var run = new WindowRun(SystemLanguage.German);
        using var font = SystemFonts.Load(SystemLanguage.German)!;
        WindowRun.AddText("Hallo ?", font, Size, new Rect(40, 60, 600, 60));
        WindowRun.AddText("?", font, Size, QuestionMark);
        run.Step();

        var rebuilt = new List<(Font Font, long Frame)>();
        void OnRebuilt(Font f) => rebuilt.Add((f, Time.FrameCount));
        Font.TextureRebuilt += OnRebuilt;
        try
        {
            var late = WindowRun.AddText("鑫", font, Size, new Rect(40, 250, Cell, Cell));
            var shot = run.StepAndCapture();

            // The second step is frame 2. The one report must come from the first fallback, not
            // from the German font itself.
            Assert.Equal([(font.Fallback!, 2L)], rebuilt);
            AssertRealGlyph(shot, late);
        }
        finally
        {
            Font.TextureRebuilt -= OnRebuilt;
        }
    }

    /// <summary>A character no font can draw comes out as "?": a real glyph has ink and differs from it.</summary>
    private static void AssertRealGlyph(Screenshot shot, Text specimen)
    {
        var question = shot.Ink((int)QuestionMark.X, (int)QuestionMark.Y, Cell, Cell);
        var glyph = shot.Ink((int)specimen.Rect.X, (int)specimen.Rect.Y, Cell, Cell);
        // Both masks cover 56 by 56 pixels with the text placed alike, so they can be compared
        // pixel by pixel.
        var differing = glyph.Zip(question).Count(pair => pair.First != pair.Second);

        Assert.True(glyph.Count(lit => lit) > 20, $"'{specimen.Value}' left almost no ink");
        Assert.True(differing > 30, $"'{specimen.Value}' looks like the fall-back '?' ({differing} pixels differ)");
    }
}
