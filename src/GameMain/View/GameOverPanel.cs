using System.Globalization;
using Engine;
using Engine.UI;

namespace Numbrook.View;

/// <summary>Shown when no move is left: the score, a new game, or one move back for a reward video.</summary>
internal sealed class GameOverPanel
{
    private readonly Dialog dialog;
    private readonly Text score;

    public GameOverPanel(SceneObject parent, Action tryAgain, Action undo)
    {
        dialog = new Dialog(parent, "GameOverPanel", 250, 300, "Game over");
        score = Widgets.Label(dialog.Card, "FinalScore", dialog.Row(0), string.Empty, 26, Palette.Title);
        Widgets.Button(dialog.Card, "TryAgain", dialog.Row(1), "Try again", tryAgain);
        Widgets.Button(dialog.Card, "UndoLast", dialog.Row(2), "Undo the last move", undo, Palette.QuietButton);
    }

    public bool IsOpen => dialog.IsOpen;

    public void Open(int finalScore)
    {
        score.Value = "Score " + finalScore.ToString(CultureInfo.InvariantCulture);
        dialog.Open();
    }

    public void Close() => dialog.Close();
}
