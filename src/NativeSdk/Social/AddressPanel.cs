using System.Drawing;
using Engine;
using Engine.UI;
using NativeSdk.Ui;

namespace NativeSdk.Social;

/// <summary>
/// Shown when no browser or mail program could take an address: the address in full, so the player can
/// type it elsewhere, and put on the clipboard where the window has one.
/// </summary>
internal sealed class AddressPanel(DeviceProfile profile)
{
    public const string Name = "Address";
    public const float Seconds = 30;

    private const float Margin = 8;

    private readonly PanelSlot slot = new();

    public void Show(string url, string reason)
    {
        if (!profile.HasWindow || !slot.TryClaim())
        {
            return;
        }

        profile.Clipboard?.Invoke(url);
        var layout = PanelLayout.Centred(profile, Name, "Open this address yourself", Seconds, 0.9f, 0.5f) with { CardColour = Color.FromArgb(40, 60, 90) };
        slot.Open(layout, profile.HasWindow, panel =>
        {
            var card = panel.Card.Rect;
            var note = $"No program could open it ({reason})." + (profile.Clipboard is null ? string.Empty : " It is on the clipboard.");
            var address = PanelControls.Label(panel.SceneObject, "address", new Rect(card.X + Margin, card.Y + 56, card.Width - (2 * Margin), card.Height - 120), url, 18, TextAnchor.MiddleCenter);
            LabelFit.Fit(address, url, 10);
            var said = PanelControls.Label(panel.SceneObject, "note", new Rect(card.X + Margin, card.Bottom - 60, card.Width - (2 * Margin), 52), note, 16, TextAnchor.MiddleCenter);
            LabelFit.Fit(said, note, 10);
        });
    }
}
