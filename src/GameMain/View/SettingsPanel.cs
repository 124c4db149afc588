/*
 * Builds the settings card once and passes its button clicks to the callbacks in Actions. The
 * panel keeps no settings of its own: the owner carries out each choice and reports the frame rate
 * state back through ShowFrameRate. Visibility is left to the Dialog.
 */
using Engine;
using Engine.UI;

namespace Numbrook.View;

/// <summary>The settings: the privacy page, the consent choices, the frame rate read-out, and the device's language.</summary>
internal sealed class SettingsPanel
{
    private readonly Dialog dialog;
    private readonly Text frameRateCaption;

    public SettingsPanel(SceneObject parent, Actions actions, string language)
    {
        dialog = new Dialog(parent, "SettingsPanel", 170, 420, "Settings");
        Widgets.Button(dialog.Card, "Privacy", dialog.Row(0), "Privacy page", actions.Privacy, Palette.QuietButton);
        Widgets.Button(dialog.Card, "Consent", dialog.Row(1), "Consent choices", actions.Consent, Palette.QuietButton);
        var frameRate = Widgets.Button(dialog.Card, "FrameRate", dialog.Row(2), string.Empty, actions.FrameRate, Palette.QuietButton);
        // Widgets.Button puts the caption's Text on the button's own object, which is why it is
        // found here; were it moved to a child, this would be null and ShowFrameRate would throw.
        frameRateCaption = frameRate.SceneObject.GetComponent<Text>()!;
        Widgets.Label(dialog.Card, "Language", dialog.Row(3), "Language: " + language, 20, Palette.Caption);
        Widgets.Button(dialog.Card, "Close", dialog.Row(4), "Close", dialog.Close);
        // Fills the caption left blank above, so it must come after frameRateCaption is set.
        ShowFrameRate(false);
    }

    public bool IsOpen => dialog.IsOpen;

    public void Open() => dialog.Open();

    public void Close() => dialog.Close();

    /// <summary>
    /// Changes the wording only; a click does not call it, so the owner has to after switching the
    /// read-out.
    /// </summary>
    public void ShowFrameRate(bool on) => frameRateCaption.Value = on ? "Frame rate: shown" : "Frame rate: hidden";

    public sealed record Actions(Action Privacy, Action Consent, Action FrameRate);
}
