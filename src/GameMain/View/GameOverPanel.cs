/*
 * Builds a closed dialog whose score line stays empty until Open writes the final score and shows
 * it.
 */
using Engine;
using Engine.UI;
using Numbrook.Texts;

namespace Numbrook.View;

/// <summary>Shown when no move is left: the score, a new game, or one move back for a reward video.</summary>
internal sealed class GameOverPanel
{
    private readonly Dialog dialog;
    private readonly GameTexts texts;
    private readonly Text score;

    /// <summary>
    /// Neither button is wired to Close here, so the owner that supplies tryAgain and undo decides
    /// when the panel goes away.
    /// </summary>
    public GameOverPanel(SceneObject parent, GameTexts texts, Action tryAgain, Action undo)
    {
        this.texts = texts;
        dialog = new Dialog(parent, "GameOverPanel", 250, 300, texts[GameText.GameOverTitle]);
        score = Widgets.Label(dialog.Card, "FinalScore", dialog.Row(0), string.Empty, 26, Palette.Title);
        Widgets.Button(dialog.Card, "TryAgain", dialog.Row(1), texts[GameText.TryAgainButton], tryAgain);
        Widgets.Button(dialog.Card, "UndoLast", dialog.Row(2), texts[GameText.UndoLastMoveButton], undo, Palette.QuietButton);
    }

    public bool IsOpen => dialog.IsOpen;

    public void Open(int finalScore)
    {
        // Set before the dialog opens, so an earlier game's score is not shown.
        score.Value = texts.Format(GameText.FinalScore, finalScore);
        dialog.Open();
    }

    public void Close() => dialog.Close();
}
