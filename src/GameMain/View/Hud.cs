using System.Globalization;
using Engine;
using Engine.UI;
using Numbrook.Texts;

namespace Numbrook.View;

/// <summary>The top of the screen: the title, the score and best score, and the row of buttons.</summary>
internal sealed class Hud
{
    private readonly Text score;
    private readonly Text best;

    public Hud(SceneObject parent, GameTexts texts, Actions actions)
    {
        Widgets.Label(parent, "GameTitle", new Rect(24, 14, 200, 52), "Numbrook", 42, Palette.Title, TextAnchor.MiddleLeft);
        score = Box(parent, "Score", 244, texts[GameText.ScoreCaption]);
        best = Box(parent, "Best", 356, texts[GameText.BestCaption]);
        Widgets.Label(parent, "Goal", new Rect(24, 92, 432, 32), texts[GameText.Goal], 17, Palette.Caption, TextAnchor.MiddleLeft);

        Widgets.Button(parent, "NewGame", new Rect(24, 136, 102, 44), texts[GameText.NewGameButton], actions.NewGame);
        Widgets.Button(parent, "Undo", new Rect(134, 136, 102, 44), texts[GameText.UndoButton], actions.Undo, Palette.QuietButton);
        Widgets.Button(parent, "Settings", new Rect(244, 136, 102, 44), texts[GameText.SettingsButton], actions.Settings, Palette.QuietButton);
        Widgets.Button(parent, "About", new Rect(354, 136, 102, 44), texts[GameText.AboutButton], actions.About, Palette.QuietButton);
    }

    /// <summary>Long numbers get smaller digits, as every fitted text does, so they stay inside their box.</summary>
    public void Show(int scoreValue, int bestValue)
    {
        score.Value = scoreValue.ToString(CultureInfo.InvariantCulture);
        best.Value = bestValue.ToString(CultureInfo.InvariantCulture);
    }

    private static Text Box(SceneObject parent, string name, float x, string caption)
    {
        // Below the boxes, from y 64, is where the frame rate read-out goes.
        var box = Widgets.Panel(parent, name, new Rect(x, 12, 100, 50), Palette.Box, 8);
        Widgets.Label(box.SceneObject, "Caption", new Rect(x, 14, 100, 16), caption, 12, Palette.Caption);
        return Widgets.Label(box.SceneObject, "Value", new Rect(x, 30, 100, 30), "0", 24, Palette.Bright);
    }

    /// <summary>What the buttons do.</summary>
    public sealed record Actions(Action NewGame, Action Undo, Action Settings, Action About);
}
