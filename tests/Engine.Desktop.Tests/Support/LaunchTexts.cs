/*
 * Gives tests the launch screen's own strings by indexing the tables of the aliased Shell class
 * with its LanguageIndex, so a changed text reaches the tests without a copy here.
 */
using System.Globalization;
using Shell = QUORVEX.HotUpdate.LaunchTexts;

namespace Engine.Desktop.Tests.Support;

/// <summary>The launch screen's real texts, one language of each of its nine rows.</summary>
public static class LaunchTexts
{
    private static readonly SystemLanguage[] All =
    [
        SystemLanguage.Chinese, SystemLanguage.English, SystemLanguage.German, SystemLanguage.Portuguese, SystemLanguage.Japanese,
        SystemLanguage.Korean, SystemLanguage.French, SystemLanguage.Spanish, SystemLanguage.Russian,
    ];

    public static TheoryData<SystemLanguage> Languages => new(All);

    /// <summary>
    /// Only "{0}" is replaced, so other braces or percent signs in the format stay as they are.
    /// </summary>
    public static string Progress(SystemLanguage language, int percent) =>
        Shell.ProgressFormats()[Shell.LanguageIndex(language)].Replace("{0}", percent.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);

    public static string Checking(SystemLanguage language) => Shell.Checking()[Shell.LanguageIndex(language)];
}
