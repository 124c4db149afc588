/*
 * Builds a closed dialog of four buttons and a language line. Close is handled by the dialog
 * itself; the other buttons run the caller's actions.
 */
using Engine;
using Engine.UI;
using Numbrook.Texts;

namespace Numbrook.View;

/// <summary>The settings: the privacy page, the consent choices, the frame rate read-out, and the device's language.</summary>
internal sealed class SettingsPanel
{
    private readonly Dialog dialog;
    private readonly GameTexts texts;
    private readonly Text frameRateCaption;

    public SettingsPanel(SceneObject parent, GameTexts texts, Actions actions)
    {
        this.texts = texts;
        dialog = new Dialog(parent, "SettingsPanel", 170, 420, texts[GameText.SettingsTitle]);
        Widgets.Button(dialog.Card, "Privacy", dialog.Row(0), texts[GameText.PrivacyPageButton], actions.Privacy, Palette.QuietButton);
        Widgets.Button(dialog.Card, "Consent", dialog.Row(1), texts[GameText.ConsentButton], actions.Consent, Palette.QuietButton);
        var frameRate = Widgets.Button(dialog.Card, "FrameRate", dialog.Row(2), string.Empty, actions.FrameRate, Palette.QuietButton);
        // The caption is changed later, so its Text is fetched from the button's own object. If
        // there were none, ShowFrameRate below would fail on null.
        frameRateCaption = frameRate.SceneObject.GetComponent<Text>()!;
        Widgets.Label(dialog.Card, "Language", dialog.Row(3), texts.Format(GameText.DeviceLanguage, texts.LanguageName), 20, Palette.Caption);
        Widgets.Button(dialog.Card, "Close", dialog.Row(4), texts[GameText.CloseButton], dialog.Close);
        // Fills the caption left empty above, so it must come after frameRateCaption is set.
        ShowFrameRate(false);
    }

    public bool IsOpen => dialog.IsOpen;

    public void Open() => dialog.Open();

    public void Close() => dialog.Close();

    /// <summary>
    /// Changes the caption only. Whoever handles the FrameRate action must call this with the new
    /// state, or the caption stays behind.
    /// </summary>
    public void ShowFrameRate(bool on) => frameRateCaption.Value = texts[on ? GameText.FrameRateShown : GameText.FrameRateHidden];

    public sealed record Actions(Action Privacy, Action Consent, Action FrameRate);
}
