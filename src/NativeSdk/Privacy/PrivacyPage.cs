using System.Drawing;
using Engine;
using Engine.UI;
using NativeSdk.Social;
using NativeSdk.Ui;

namespace NativeSdk.Privacy;

/// <summary>
/// The privacy page as a panel: the page's address as a link, "Delete my data" (asked again before anything
/// is sent) and "Contact us". Its buttons send the messages the page's scripts would; closing it reports the
/// view's state "close". Without a window it closes after its time.
/// </summary>
internal sealed class PrivacyPage(DeviceProfile profile, Links links)
{
    public const string Name = "Privacy page";
    public const float Seconds = 60;
    public const string ClosedState = "close";

    private const float Margin = 8;
    private const int LinkLength = 40;

    private static readonly Color Neutral = Color.FromArgb(60, 130, 120);
    private static readonly Color Danger = Color.FromArgb(170, 50, 50);

    private readonly PanelSlot slot = new();

    /// <summary>Shows the page unless it is up already; <paramref name="send"/> carries a message (receiver method, text) to the page's object.</summary>
    public void Show(string privacyUrl, string language, Action<string, string> send)
    {
        if (!slot.TryClaim())
        {
            return;
        }

        var layout = PanelLayout.Centred(profile, Name, "Privacy", Seconds, 0.9f, 0.8f) with { CardColour = Color.FromArgb(40, 60, 90) };
        slot.Open(layout, profile.HasWindow, panel =>
        {
            var card = panel.Card.Rect;
            var top = card.Y + 48;
            var rowHeight = Math.Min(52, (card.Bottom - Margin - top) / 3);
            var fontSize = (int)Math.Clamp(rowHeight * 0.45f, 12, 22);
            Rect Row(int row, int column = 0, int columns = 1)
            {
                var width = (card.Width - ((columns + 1) * Margin)) / columns;
                return new Rect(card.X + Margin + (column * (width + Margin)), top + (row * rowHeight), width, rowHeight - Margin);
            }

            var page = PanelControls.Group(panel.SceneObject, "page");
            var confirm = PanelControls.Group(panel.SceneObject, "confirm");
            confirm.SetActive(false);
            void Confirming(bool asking)
            {
                page.SetActive(!asking);
                confirm.SetActive(asking);
            }

            var shown = privacyUrl.Length <= LinkLength ? privacyUrl : privacyUrl[..(LinkLength - 3)] + "...";
            PanelControls.Button(page, "link", Row(0), Color.FromArgb(20, 70, 140), shown, fontSize).Clicked += () => links.Open(privacyUrl);
            PanelControls.Button(page, "delete", Row(1), Danger, "Delete my data", fontSize).Clicked += () => Confirming(true);
            PanelControls.Button(page, "contact", Row(2), Neutral, "Contact us", fontSize).Clicked += () => send("OnJsCall", "OpenEmail?" + language);

            PanelControls.Label(confirm, "question", Row(0) with { Height = (2 * rowHeight) - Margin }, "Delete all your data?\nThe game closes afterwards.", fontSize, TextAnchor.MiddleCenter);
            PanelControls.Button(confirm, "yes", Row(2, 0, 2), Danger, "Delete", fontSize).Clicked += () =>
            {
                Confirming(false);
                send("OnJsCall", "DeletePlayerData");
            };
            PanelControls.Button(confirm, "no", Row(2, 1, 2), Neutral, "Cancel", fontSize).Clicked += () => Confirming(false);

            panel.Closed += _ => send("OpenWebSate", ClosedState);
        });
    }
}
