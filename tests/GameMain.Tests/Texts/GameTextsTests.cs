/*
 * Checks the text tables without starting the game: every SystemLanguage value must lead to a
 * table, and each table must hold a usable text for every GameText key, with the same placeholders
 * as the English one.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Engine;
using Numbrook.Texts;

namespace GameMain.Tests.Texts;

public sealed partial class GameTextsTests
{
    /// <summary>
    /// A position in GameTexts.All, so reordering that list would change what the other tables are
    /// compared with.
    /// </summary>
    private const int EnglishIndex = 1;

    public static TheoryData<int> LanguageIndexes => [.. Enumerable.Range(0, GameTexts.All.Count)];

    [Fact]
    public void EveryDeviceLanguageGetsATable()
    {
        foreach (var language in Enum.GetValues<SystemLanguage>())
        {
            Assert.NotEmpty(GameTexts.For(language)[GameText.CloseButton]);
        }
    }

    [Theory]
    [MemberData(nameof(LanguageIndexes))]
    public void EveryTextIsThereAndTakesTheSameValuesAsTheEnglishOne(int index)
    {
        var table = GameTexts.All[index];
        var english = GameTexts.All[EnglishIndex];
        foreach (var key in Enum.GetValues<GameText>())
        {
            Assert.True(table.TryGetValue(key, out var text) && !string.IsNullOrWhiteSpace(text), $"table {index} has no text for {key}");
            Assert.True(Placeholders(english[key]).SequenceEqual(Placeholders(text)), $"table {index}, {key}: \"{text}\" takes other values than \"{english[key]}\"");

            // A stray brace would throw here, not on the player's screen.
            _ = string.Format(CultureInfo.InvariantCulture, text, "x");
        }

        // Every key was found above, so an equal count rules out extra entries.
        Assert.Equal(Enum.GetValues<GameText>().Length, table.Count);
    }

    /// <summary>
    /// Sorted, so a translation may reorder its placeholders but not drop or repeat one.
    /// </summary>
    private static IEnumerable<string> Placeholders(string text) =>
        Placeholder().Matches(text).Select(m => m.Value).Order(StringComparer.Ordinal);

    [GeneratedRegex(@"\{\d+(?:[,:][^}]*)?\}")]
    private static partial Regex Placeholder();
}
