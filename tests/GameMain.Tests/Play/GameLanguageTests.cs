/*
 * Launches the game headless in a chosen device language and checks the texts that reach the
 * screen: the exact wording of a few labels, and that what is shown fits its box and has glyphs.
 * The tests click and write saves through GameFixture, then read Text components from the scene
 * tree. CheckShownTexts both asserts and collects: it adds each visible text to a list, which the
 * fit test finally holds against the language's table. A save must be written before Relaunch,
 * because the game picks it up at launch.
 */
using Engine;
using Engine.Desktop.Fonts;
using Engine.UI;
using Numbrook.Texts;
using Numbrook.View;
using TestSupport;

namespace GameMain.Tests.Play;

public sealed class GameLanguageTests
{
    /// <summary>
    /// The board is full and no two neighbours are equal, so no move is left and a launch from this
    /// save opens the game over panel. The score of 60 is the number in the expected final score
    /// texts.
    /// </summary>
    private const string FinishedGame = """{"board":[2,4,2,4, 4,2,4,2, 2,4,2,4, 4,2,4,2],"score":60,"best":90,"moves":30}""";

    /// <summary>
    /// The fit test passes these to a toast itself. A new toast text that no screen shows must be
    /// added here, or the coverage check at the end of that test fails for it.
    /// </summary>
    private static readonly GameText[] Messages =
    [
        GameText.MoveTakenBack, GameText.WatchToTheEnd, GameText.PrivacyChoicesSaved, GameText.Reached2048,
        GameText.NothingToTakeBack, GameText.NoVideoReady, GameText.PressBackAgain,
    ];

    public static TheoryData<SystemLanguage> LaunchLanguages =>
    [
        SystemLanguage.Chinese, SystemLanguage.English, SystemLanguage.German, SystemLanguage.Portuguese, SystemLanguage.Japanese,
        SystemLanguage.Korean, SystemLanguage.French, SystemLanguage.Spanish, SystemLanguage.Russian,
    ];

    /// <summary>
    /// The Polish row expects English texts with the device language's own name in the language
    /// row, and the traditional Chinese row expects the simplified texts.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.German, "Neu", "Es gibt noch keinen Zug zum Zurücknehmen.", "Sprache: Deutsch", "Punkte 60")]
    [InlineData(SystemLanguage.Japanese, "最初から", "まだ戻せる手がありません。", "言語：日本語", "スコア 60")]
    [InlineData(SystemLanguage.ChineseTraditional, "新游戏", "还没有可以撤销的步骤。", "语言：中文", "得分 60")]
    [InlineData(SystemLanguage.Russian, "Заново", "Пока нечего отменять.", "Язык: Русский", "Счёт 60")]
    [InlineData(SystemLanguage.Polish, "New", "There is no move to take back yet.", "Language: Polish", "Score 60")]
    public void TheBoardsButtonsPanelsAndMessagesAreInTheDevicesLanguage(SystemLanguage language, string newGame, string nothingToUndo, string languageRow, string finalScore)
    {
        using var game = new GameFixture(language);

        Assert.Equal(newGame, TextAt("Numbrook/NewGame"));
        GameFixture.Click("Numbrook/Undo");
        Assert.Equal(nothingToUndo, game.Game.ToastShown);
        GameFixture.Click("Numbrook/Settings");
        Assert.Equal(languageRow, TextAt("Numbrook/SettingsPanel/Card/Language"));

        // Skipping the quit hooks keeps the running game from saving over the finished board just
        // written.
        GameFixture.WriteSave(FinishedGame);
        game.Relaunch(quitCleanly: false);
        Assert.Equal(finalScore, TextAt("Numbrook/GameOverPanel/Card/FinalScore"));
    }

    [Theory]
    [MemberData(nameof(LaunchLanguages))]
    public void EveryTextFitsItsBoxInTheDevicesFontsWithEveryCharacterDrawn(SystemLanguage language)
    {
        // Declared before the game, so the fonts are disposed after the game that lays out text
        // with them.
        using var fonts = SystemFonts.Load(language) ?? throw new InvalidOperationException("No system font (fonts-dejavu-core, fonts-noto-cjk).");
        using var game = new GameFixture(language, fonts);
        var shown = new List<string>();
        TestHost.Step();
        CheckShownTexts(shown);

        GameFixture.Click("Numbrook/Settings");
        // The texts are checked after each of the two clicks, so a wording shown in only one state
        // of the setting is collected too.
        GameFixture.Click("Numbrook/SettingsPanel/Card/FrameRate");
        CheckShownTexts(shown);
        GameFixture.Click("Numbrook/SettingsPanel/Card/FrameRate");
        CheckShownTexts(shown);
        GameFixture.Click("Numbrook/SettingsPanel/Card/Close");

        GameFixture.Click("Numbrook/About");
        CheckShownTexts(shown);
        GameFixture.Click("Numbrook/AboutPanel/Card/Close");

        var texts = GameTexts.For(language);
        var toast = new Toast(SceneObject.Find("Numbrook")!);
        foreach (var message in Messages)
        {
            toast.Show(texts[message]);
            TestHost.Step();
            CheckShownTexts(shown);
        }

        GameFixture.WriteSave(FinishedGame);
        game.Relaunch(quitCleanly: false);
        CheckShownTexts(shown);

        // Every text of the table was on screen at least once, in the shape the game gives it.
        var formatted = Enum.GetValues<GameText>().Except([GameText.LanguageName, GameText.UnknownPlayerId])
            .Select(key => texts[key].Replace("{0}", string.Empty, StringComparison.Ordinal));
        // Removing the placeholder leaves the fixed part to look for: "Score {0}" becomes "Score
        // ", which "Score 60" contains. This works only while the placeholder stands at an end of
        // the text.
        Assert.All(formatted, text => Assert.Contains(shown, s => s.Contains(text, StringComparison.Ordinal)));
    }

    [Fact]
    public void TheLargestScoreShrinksToStayInItsBox()
    {
        using var fonts = SystemFonts.Load(SystemLanguage.English)!;
        using var game = new GameFixture(SystemLanguage.English, fonts);
        // The doubled braces insert values and the single ones are JSON. The board has empty
        // cells, so play goes on and the score box stays the subject.
        GameFixture.WriteSave($$"""{"board":[2,4,0,0, 0,0,0,0, 0,0,0,0, 0,0,0,0],"score":{{int.MaxValue}},"best":{{int.MaxValue}},"moves":3}""");

        game.Relaunch(quitCleanly: false);
        TestHost.Step();

        var score = SceneObject.Find("Numbrook/Score/Value")!.GetComponent<Text>()!;
        Assert.Equal("2147483647", score.Value);
        // The lower bound of 1 rejects a layout that drew nothing, which would otherwise pass as
        // fitting.
        Assert.InRange(score.Layout.Bounds.Width, 1, score.Rect.Width - (2 * FittedText.Padding));
    }

    private static string TextAt(string path) => SceneObject.Find(path)!.GetComponent<Text>()!.Value;

    private static void CheckShownTexts(List<string> shown)
    {
        foreach (var text in SceneObject.Roots.SelectMany(Texts).Where(t => t.IsShown && t.Value.Length > 0))
        {
            shown.Add(text.Value);
            var layout = text.Layout;
            // Each glyph is looked up in the font the layout chose for it, so a character supplied
            // by a fallback font counts as drawn.
            var missing = layout.Glyphs.Where(g => !g.Font.HasGlyph(g.Codepoint)).Select(g => char.ConvertFromUtf32(g.Codepoint));
            Assert.True(!missing.Any(), $"\"{text.Value}\" lacks glyphs for {string.Concat(missing)}");
            if (text.SceneObject.GetComponent<FittedText>() is { } fitted)
            {
                Assert.True(layout.Bounds.Width <= text.Rect.Width - (2 * FittedText.Padding), $"\"{text.Value}\" is {layout.Bounds.Width} wide in a box of {text.Rect.Width}");
                // Shrinking is allowed down to three quarters of the intended size: a text of 40
                // may go to 30, but not to 29.
                Assert.True(text.FontSize >= fitted.Size * 3 / 4, $"\"{text.Value}\" had to shrink from {fitted.Size} to {text.FontSize} pixels");
            }
        }
    }

    /// <summary>
    /// Walks depth first and includes hidden objects, so callers have to filter by IsShown.
    /// </summary>
    private static IEnumerable<Text> Texts(SceneObject sceneObject) =>
        sceneObject.Components.OfType<Text>().Concat(sceneObject.Children.SelectMany(Texts));
}
