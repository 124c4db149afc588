/*
 * Pins how DesktopLocale turns a locale name into a language and a culture, and where Detect takes
 * that name from. FromName is run over a table of names. Detect gets a look-up function over a
 * dictionary, so the machine's own variables play no part, and its results are compared by value.
 */
using System.Globalization;
using Engine.Desktop.Locale;

namespace Engine.Desktop.Tests;

public sealed class DesktopLocaleTests
{
    [Theory]
    [InlineData("de_DE.UTF-8", SystemLanguage.German, "de-DE")]
    [InlineData("zh_CN.UTF-8", SystemLanguage.ChineseSimplified, "zh-CN")]
    [InlineData("zh_TW.Big5", SystemLanguage.ChineseTraditional, "zh-TW")]
    [InlineData("zh-Hant-HK", SystemLanguage.ChineseTraditional, "zh-Hant-HK")]
    [InlineData("zh", SystemLanguage.Chinese, "zh")]
    [InlineData("pt_BR", SystemLanguage.Portuguese, "pt-BR")]
    [InlineData("ja_JP.eucJP", SystemLanguage.Japanese, "ja-JP")]
    [InlineData("ko_KR.UTF-8", SystemLanguage.Korean, "ko-KR")]
    [InlineData("fr_FR@euro", SystemLanguage.French, "fr-FR")]
    [InlineData("es_MX", SystemLanguage.Spanish, "es-MX")]
    [InlineData("ru_RU.KOI8-R", SystemLanguage.Russian, "ru-RU")]
    [InlineData("pl_PL", SystemLanguage.Polish, "pl-PL")]
    [InlineData("nb_NO.UTF-8", SystemLanguage.Norwegian, "nb-NO")]
    [InlineData("C.UTF-8", SystemLanguage.English, "")]
    [InlineData("POSIX", SystemLanguage.English, "")]
    [InlineData("", SystemLanguage.English, "")]
    [InlineData("xx_QQ", SystemLanguage.Unknown, "")]
    public void LocaleNameGivesLanguageAndCulture(string name, SystemLanguage language, string culture)
    {
        var locale = DesktopLocale.FromName(name);

        Assert.Equal(language, locale.Language);
        Assert.Equal(culture, locale.Culture.Name);
    }

    [Fact]
    public void EnvironmentFollowsPosixPrecedenceAndTheRunsOverrideBeatsIt()
    {
        var environment = new Dictionary<string, string?>
        {
            ["LANG"] = "fr_FR.UTF-8",
            ["LC_MESSAGES"] = "ja_JP.UTF-8",
            ["LC_NUMERIC"] = "de_DE.UTF-8",
        };
        string? Lookup(string name) => environment.GetValueOrDefault(name);

        // LC_MESSAGES picks the language and LC_NUMERIC the culture, both ahead of LANG.
        Assert.Equal(new DesktopLocale(SystemLanguage.Japanese, CultureInfo.GetCultureInfo("de-DE")), DesktopLocale.Detect(null, Lookup));

        environment["LC_ALL"] = "ru_RU.UTF-8";
        Assert.Equal(new DesktopLocale(SystemLanguage.Russian, CultureInfo.GetCultureInfo("ru-RU")), DesktopLocale.Detect(null, Lookup));

        // LC_ALL is still ru_RU here, so only the override can give Korean.
        Assert.Equal(new DesktopLocale(SystemLanguage.Korean, CultureInfo.GetCultureInfo("ko-KR")), DesktopLocale.Detect("ko_KR", Lookup));

        environment.Clear();
        // A blank override counts as none.
        Assert.Equal(new DesktopLocale(SystemLanguage.English, CultureInfo.InvariantCulture), DesktopLocale.Detect(" ", Lookup));
    }
}
