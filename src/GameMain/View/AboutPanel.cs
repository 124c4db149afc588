/*
 * Builds a closed dialog with the content version and an empty player id line; Open fills in the
 * id and then shows it. The version and captions are fixed at construction.
 */
using Engine;
using Engine.UI;
using Numbrook.Texts;

namespace Numbrook.View;

/// <summary>What this copy of the game is: its content version and the player's analytics id.</summary>
internal sealed class AboutPanel
{
    private readonly Dialog dialog;
    private readonly Text playerId;

    public AboutPanel(SceneObject parent, GameTexts texts, string contentVersion)
    {
        dialog = new Dialog(parent, "AboutPanel", 220, 320, texts[GameText.AboutTitle]);
        Widgets.Label(dialog.Card, "Version", dialog.Row(0), texts.Format(GameText.AboutContentVersion, contentVersion), 22, Palette.Bright);
        Widgets.Label(dialog.Card, "PlayerIdCaption", dialog.Row(1, 28), texts[GameText.PlayerIdCaption], 18, Palette.Caption);
        // Starts at the bottom of the caption's row, dropping the usual gap of 12 between rows: y
        // is 364 where Row(2, 28) alone would give 376.
        playerId = Widgets.Label(dialog.Card, "PlayerId", dialog.Row(2, 28) with { Y = dialog.Row(1, 28).Bottom }, string.Empty, 16, Palette.Bright);
        Widgets.Button(dialog.Card, "Close", dialog.Row(3), texts[GameText.CloseButton], dialog.Close);
    }

    public bool IsOpen => dialog.IsOpen;

    public void Open(string distinctId)
    {
        playerId.Value = distinctId;
        dialog.Open();
    }

    public void Close() => dialog.Close();
}
