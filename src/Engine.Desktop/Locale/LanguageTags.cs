/*
 * Maps language codes to SystemLanguage values and back from one table, from which both
 * dictionaries are built when the class is first used. DesktopLocale passes a split locale name to
 * ToLanguage, which looks up the code and then lets the subtags decide only between the Chinese
 * variants. ToFontconfig goes the other way, answering for Chinese itself and taking other
 * languages from the table, with "en" for those it lacks.
 */
namespace Engine.Desktop.Locale;

/// <summary>ISO 639 language codes and the host's system languages, both ways.</summary>
internal static class LanguageTags
{
    // The first code of a language is the one used to ask for it.
    private static readonly (string Code, SystemLanguage Language)[] Table =
    [
        ("af", SystemLanguage.Afrikaans), ("ar", SystemLanguage.Arabic), ("eu", SystemLanguage.Basque),
        ("be", SystemLanguage.Belarusian), ("bg", SystemLanguage.Bulgarian), ("ca", SystemLanguage.Catalan),
        ("zh", SystemLanguage.Chinese), ("cs", SystemLanguage.Czech), ("da", SystemLanguage.Danish),
        ("nl", SystemLanguage.Dutch), ("en", SystemLanguage.English), ("et", SystemLanguage.Estonian),
        ("fo", SystemLanguage.Faroese), ("fi", SystemLanguage.Finnish), ("fr", SystemLanguage.French),
        ("de", SystemLanguage.German), ("el", SystemLanguage.Greek), ("he", SystemLanguage.Hebrew),
        ("iw", SystemLanguage.Hebrew), ("hu", SystemLanguage.Hungarian), ("is", SystemLanguage.Icelandic),
        ("id", SystemLanguage.Indonesian), ("in", SystemLanguage.Indonesian), ("it", SystemLanguage.Italian),
        ("ja", SystemLanguage.Japanese), ("ko", SystemLanguage.Korean), ("lv", SystemLanguage.Latvian),
        ("lt", SystemLanguage.Lithuanian), ("nb", SystemLanguage.Norwegian), ("no", SystemLanguage.Norwegian),
        ("nn", SystemLanguage.Norwegian), ("pl", SystemLanguage.Polish), ("pt", SystemLanguage.Portuguese),
        ("ro", SystemLanguage.Romanian), ("ru", SystemLanguage.Russian), ("sh", SystemLanguage.SerboCroatian),
        ("sr", SystemLanguage.SerboCroatian), ("hr", SystemLanguage.SerboCroatian), ("bs", SystemLanguage.SerboCroatian),
        ("sk", SystemLanguage.Slovak), ("sl", SystemLanguage.Slovenian), ("es", SystemLanguage.Spanish),
        ("sv", SystemLanguage.Swedish), ("th", SystemLanguage.Thai), ("tr", SystemLanguage.Turkish),
        ("uk", SystemLanguage.Ukrainian), ("vi", SystemLanguage.Vietnamese), ("hi", SystemLanguage.Hindi),
    ];

    /// <summary>
    /// Static fields initialise in textual order, so Table must stay above this. A code listed
    /// twice, even in different case, would make ToDictionary throw and the class unusable.
    /// </summary>
    private static readonly Dictionary<string, SystemLanguage> ByCode =
        Table.ToDictionary(e => e.Code, e => e.Language, StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// DistinctBy keeps the first row of each language, so row order matters: Hebrew gives "he"
    /// rather than "iw", and Norwegian gives "nb".
    /// </summary>
    private static readonly Dictionary<SystemLanguage, string> ByLanguage =
        Table.DistinctBy(e => e.Language).ToDictionary(e => e.Language, e => e.Code);

    /// <summary>
    /// Regions and the script share one set because either alone is enough to mark a tag as
    /// traditional; case is ignored, so "TW" and "Hant" match.
    /// </summary>
    private static readonly HashSet<string> TraditionalChineseTags = new(["tw", "hk", "mo", "hant"], StringComparer.OrdinalIgnoreCase);

    /// <summary>The language of a locale's parts: language code, then script and region subtags.</summary>
    public static SystemLanguage ToLanguage(string code, IEnumerable<string> subtags)
    {
        if (!ByCode.TryGetValue(code, out var language))
        {
            return SystemLanguage.Unknown;
        }

        if (language != SystemLanguage.Chinese)
        {
            return language;
        }

        // Copied to an array because the sequence is both searched and counted.
        var tags = subtags.ToArray();
        // "zh-Hant-TW" gives ChineseTraditional, "zh-CN" gives ChineseSimplified because it has a
        // subtag but no traditional one, and a bare "zh" stays Chinese.
        return tags.Any(TraditionalChineseTags.Contains) ? SystemLanguage.ChineseTraditional
            : tags.Length > 0 ? SystemLanguage.ChineseSimplified
            : SystemLanguage.Chinese;
    }

    /// <summary>The language as fontconfig names it (":lang=…").</summary>
    public static string ToFontconfig(SystemLanguage language) => language switch
    {
        SystemLanguage.Chinese or SystemLanguage.ChineseSimplified => "zh-cn",
        SystemLanguage.ChineseTraditional => "zh-tw",
        _ => ByLanguage.GetValueOrDefault(language, "en"),
    };
}
