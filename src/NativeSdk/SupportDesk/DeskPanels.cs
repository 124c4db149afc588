using System.Drawing;
using NativeSdk.Events;
using NativeSdk.Ui;

namespace NativeSdk.SupportDesk;

/// <summary>
/// The desk as panels: the questions and answers, and the conversation. Opening one begins a session (code 1),
/// closing it ends it (code 2); the conversation reports its new messages (code 3), none on the desktop. With
/// contact enabled, clicking the questions' card goes on to the conversation.
/// </summary>
internal sealed class DeskPanels(DeviceProfile profile, SdkReceivers events)
{
    public const float Seconds = 4;

    private readonly PanelSlot slot = new();
    private volatile bool started;

    public void Start() => started = true;

    public void ShowFaqs(bool contactUs, DeskMetadata metadata)
    {
        var lines = metadata.Lines().Prepend(contactUs ? "Still stuck? Tap here to contact us." : "Frequently asked questions");
        Open("Help · FAQs", lines, panel =>
        {
            if (contactUs)
            {
                panel.Clicked += () =>
                {
                    panel.Close();
                    ShowConversation(metadata);
                };
            }
        });
    }

    public void ShowConversation(DeskMetadata metadata) =>
        Open("Help · Conversation", metadata.Lines().Prepend("Write to us; we answer by mail."), _ => events.Raise(EventCodes.NewMessages, "0"));

    private void Open(string title, IEnumerable<string> lines, Action<DevicePanel> wire)
    {
        if (!started)
        {
            throw new InvalidOperationException("The support desk is not started; call Init first.");
        }

        if (!slot.TryClaim())
        {
            return;
        }

        var text = string.Join("\n", lines.Take(8));
        var layout = PanelLayout.Centred(profile, "Support desk", title, Seconds, 0.9f, 0.7f) with
        {
            CardColour = Color.FromArgb(60, 130, 120),
            Status = _ => text,
        };
        slot.Open(layout, profile.HasWindow, panel =>
        {
            panel.Closed += _ => events.Raise(EventCodes.SessionEnded);
            events.Raise(EventCodes.SessionBegan);
            wire(panel);
        });
    }
}
