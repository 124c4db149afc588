/*
 * Checks loading fonts from real files, the refusal of files and face numbers that do not fit, and
 * the rules of the fallback chain. Files made by a test go under the root folder of its TestHost.
 * The fallback tests work on the Fallback property directly and through a Text, whose laid-out
 * glyphs tell which font served them.
 */
using Engine.UI;
using TestSupport;

namespace Engine.Tests.UI;

public sealed class FontTests : IDisposable
{
    private readonly TestHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void TrueTypeFileGivesNameCoverageAndMetrics()
    {
        using var font = TestFonts.DejaVu();

        Assert.Equal("DejaVu Sans", font.Name);
        Assert.True(font.IsAlive);
        Assert.True(font.HasGlyph('A'));
        Assert.True(font.HasGlyph('Ü'));
        Assert.True(font.HasGlyph('Ж'));
        Assert.False(font.HasGlyph('中'));
        // Measures scale with the size passed in, so at size 40 the ascent must be a good part of
        // 40 but not more.
        Assert.InRange(font.Ascent(40), 20, 40);
        Assert.True(font.LineHeight(40) >= 40);
        Assert.True(font.Advance('W', 40) > font.Advance('i', 40));
    }

    /// <summary>
    /// FaceData has to be a complete font file by itself: it is written to disk and loaded without
    /// a face number, and must then give the same name, glyphs and measures as the face inside the
    /// collection.
    /// </summary>
    [Fact]
    public void FaceOfACollectionIsCopiedOutAsAFontFileOfItsOwn()
    {
        using var face = TestFonts.NotoSimplifiedChinese();
        Assert.Equal("Noto Sans CJK SC", face.Name);
        Assert.True(face.HasGlyph('更'));
        Assert.True(face.HasGlyph('다'));

        var copy = Path.Combine(host.Root, "face.otf");
        File.WriteAllBytes(copy, face.FaceData.ToArray());
        using var reloaded = Font.Load(copy);

        Assert.Equal(face.Name, reloaded.Name);
        Assert.True(reloaded.HasGlyph('更'));
        Assert.Equal(face.Advance('更', 40), reloaded.Advance('更', 40));
        Assert.Equal(face.Ascent(40), reloaded.Ascent(40));
    }

    /// <summary>
    /// Bad content gives InvalidDataException, a face number beyond those in a valid file
    /// ArgumentOutOfRangeException. The truncated case keeps the first 300 bytes of a real font, so
    /// it begins correctly and fails later than plain text does.
    /// </summary>
    [Theory]
    [InlineData("not-a-font", 0, typeof(InvalidDataException))]
    [InlineData("truncated", 0, typeof(InvalidDataException))]
    [InlineData(TestFonts.DejaVuPath, 1, typeof(ArgumentOutOfRangeException))]
    [InlineData(TestFonts.NotoCjkPath, 99, typeof(ArgumentOutOfRangeException))]
    public void WhatIsNotAFaceOfAFontFileIsRefused(string file, int face, Type expected)
    {
        var path = file switch
        {
            "not-a-font" => Write("plain.ttf", "just some text, long enough to look like a header"u8.ToArray()),
            "truncated" => Write("cut.ttf", File.ReadAllBytes(TestFonts.DejaVuPath)[..300]),
            _ => file,
        };

        Assert.Throws(expected, () => Font.Load(path, face));
    }

    /// <summary>
    /// With a falling back to b, a lookup could circle between them if b fell back to a; a font as
    /// its own fallback is the shortest such loop. The refused assignment leaves b.Fallback null.
    /// </summary>
    [Fact]
    public void FallbackChainCannotCloseALoop()
    {
        using var a = TestFonts.DejaVu();
        using var b = TestFonts.DejaVu();
        a.Fallback = b;

        Assert.Throws<ArgumentException>(() => b.Fallback = a);
        Assert.Throws<ArgumentException>(() => a.Fallback = a);
        Assert.Null(b.Fallback);
    }

    [Fact]
    public void DisposedFallbackNoLongerServesAndCountsAsAbsent()
    {
        using var log = new LogCapture();
        using var latin = TestFonts.LatinWithCjkFallback();
        var cjk = latin.Fallback!;
        var text = new SceneObject("t").AddComponent<Text>();
        text.Font = latin;
        text.Value = "A中";
        Assert.Same(cjk, text.Layout.Glyphs[1].Font);

        cjk.Dispose();
        // A changed value forces a new layout. Glyph 1 is still there but now comes from latin,
        // which lacks the character, hence the warning for U+4E2D, the code point of 中.
        text.Value = "B中";

        Assert.False(cjk.IsAlive);
        Assert.Same(latin, text.Layout.Glyphs[1].Font);
        Assert.Contains(log.Messages(LogType.Warning), m => m.Contains("U+4E2D", StringComparison.Ordinal));
    }

    private string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(host.Root, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }
}
