/*
 * Checks the font chains that SystemFonts.Load builds: that they cover the launch texts, and which
 * font comes first for a language. Coverage is read from a text's layout, without a window. The
 * LogCapture is opened before the load so that it also sees the messages written while loading.
 */
using Engine.Desktop.Fonts;
using Engine.Desktop.Tests.Support;
using Engine.UI;
using TestSupport;

namespace Engine.Desktop.Tests;

public sealed class SystemFontsTests : IDisposable
{
    private readonly TestHost host = new();

    public void Dispose() => host.Dispose();

    [Theory]
    [MemberData(nameof(LaunchTexts.Languages), MemberType = typeof(LaunchTexts))]
    public void ChainOfEveryLaunchLanguageHasAGlyphForEachCharacterOfItsTexts(SystemLanguage language)
    {
        using var log = new LogCapture();
        using var font = SystemFonts.Load(language)!;
        var text = new SceneObject("texts").AddComponent<Text>();
        text.Font = font;
        text.Value = LaunchTexts.Checking(language) + "\n" + LaunchTexts.Progress(language, 57);

        // Each glyph names the font chosen for it, so a character served by a fallback is checked
        // against that fallback.
        Assert.All(text.Layout.Glyphs, g => Assert.True(g.Font.HasGlyph(g.Codepoint), $"no glyph for U+{g.Codepoint:X4}"));
        Assert.Empty(log.Messages(LogType.Warning));
    }

    /// <summary>
    /// The expected names hold only on a machine with the Noto Sans CJK and DejaVu fonts installed.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.Chinese, "Noto Sans CJK SC")]
    [InlineData(SystemLanguage.ChineseTraditional, "Noto Sans CJK TC")]
    [InlineData(SystemLanguage.Japanese, "Noto Sans CJK JP")]
    [InlineData(SystemLanguage.Korean, "Noto Sans CJK KR")]
    [InlineData(SystemLanguage.German, "DejaVu Sans")]
    [InlineData(SystemLanguage.Russian, "DejaVu Sans")]
    [InlineData(SystemLanguage.Unknown, "DejaVu Sans")]
    public void LanguageIsServedFirstByFontconfigsChoiceAndTheLogSaysSo(SystemLanguage language, string name)
    {
        using var log = new LogCapture();
        using var font = SystemFonts.Load(language)!;

        Assert.Equal(name, font.Name);
        Assert.NotNull(font.Fallback);
        // A fallback from the same file would add no new characters.
        Assert.NotEqual(font.FilePath, font.Fallback.FilePath);
        Assert.Contains(log.Messages(LogType.Info), m => m.StartsWith($"Fonts: {language} is served by {name} (", StringComparison.Ordinal));
    }
}
