using System.Drawing;
using Engine;
using Engine.UI;
using NativeSdk.Events;
using NativeSdk.Ui;

namespace NativeSdk.Privacy;

/// <summary>
/// The consent dialog: purpose toggles, all off until the player turns them on, and the answers Accept all,
/// Confirm choices and Continue. An answer is stored as a TCF v2 consent string and reported with code 68
/// ("0": nothing more to show). Closing the dialog answers nothing; without a window it closes after its time.
/// </summary>
internal sealed class ConsentDialog
{
    public const string Name = "Consent";
    public const float Seconds = 60;

    private const float Margin = 8;
    private const int Rows = 6;

    private static readonly string[] PurposeNames =
    [
        "Store/read on device", "Basic ads", "Ads profile", "Personal ads", "Content profile",
        "Personal content", "Measure ads", "Measure content", "Market research", "Improve products",
    ];

    private static readonly Color On = Color.FromArgb(46, 140, 80);
    private static readonly Color Off = Color.FromArgb(70, 80, 95);

    private readonly DeviceProfile profile;
    private readonly SdkReceivers events;
    private readonly ConsentStore store;
    private readonly PanelSlot slot = new();

    public ConsentDialog(DeviceProfile profile, SdkReceivers events)
    {
        // Each goes into a 12-bit field of the string.
        ArgumentOutOfRangeException.ThrowIfNegative(profile.ConsentCmpId);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(profile.ConsentCmpId, 4095);
        ArgumentOutOfRangeException.ThrowIfNegative(profile.ConsentCmpVersion);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(profile.ConsentCmpVersion, 4095);
        ArgumentOutOfRangeException.ThrowIfNegative(profile.ConsentVendorListVersion);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(profile.ConsentVendorListVersion, 4095);
        this.profile = profile;
        this.events = events;
        store = new ConsentStore(profile);
    }

    /// <summary>Opens the dialog; while it is open a second request changes nothing.</summary>
    public void Show()
    {
        if (!slot.TryClaim())
        {
            return;
        }

        var layout = PanelLayout.Centred(profile, Name, "Your privacy choices", Seconds, 0.94f, 0.92f) with { CardColour = Color.FromArgb(30, 45, 70) };
        slot.Open(layout, profile.HasWindow, Build);
    }

    private void Build(DevicePanel panel)
    {
        var card = panel.Card.Rect;
        var buttonHeight = Math.Min(40, card.Height * 0.14f);
        var top = card.Y + 48;
        var rowHeight = (card.Bottom - buttonHeight - (2 * Margin) - top) / Rows;
        var fontSize = (int)Math.Clamp(rowHeight * 0.5f, 12, 20);
        var columnWidth = (card.Width - (3 * Margin)) / 2;

        var chosen = new HashSet<int>();
        var preciseLocation = false;
        var choices = PanelControls.Group(panel.SceneObject, "choices");
        for (var purpose = 1; purpose <= ConsentAnswer.PurposeCount; purpose++)
        {
            var id = purpose;
            Toggle(choices, $"purpose {id}", Cell(id - 1), $"{id}. {PurposeNames[id - 1]}", on =>
            {
                if (on)
                {
                    chosen.Add(id);
                }
                else
                {
                    chosen.Remove(id);
                }
            });
        }

        Toggle(choices, "precise location", Cell(ConsentAnswer.PurposeCount), "Precise location", on => preciseLocation = on);

        var answered = false;
        void Answer(ConsentButton button)
        {
            if (!answered)
            {
                answered = Store(new ConsentAnswer(button, chosen, preciseLocation));
                if (answered)
                {
                    panel.Close();
                    events.Raise(EventCodes.ConsentAnswered, "0");
                }
            }
        }

        var buttonWidth = (card.Width - (4 * Margin)) / 3;
        var buttonTop = card.Bottom - Margin - buttonHeight;
        (string Name, string Label, ConsentButton Button, Color Colour)[] answers =
        [
            ("accept all", "Accept all", ConsentButton.AcceptAll, Color.FromArgb(34, 110, 200)),
            ("confirm choices", "Confirm choices", ConsentButton.ConfirmChoices, Color.FromArgb(60, 100, 140)),
            ("continue", "Continue", ConsentButton.Continue, Color.FromArgb(90, 95, 105)),
        ];
        for (var i = 0; i < answers.Length; i++)
        {
            var (name, label, button, colour) = answers[i];
            var rect = new Rect(card.X + Margin + (i * (buttonWidth + Margin)), buttonTop, buttonWidth, buttonHeight);
            PanelControls.Button(panel.SceneObject, name, rect, colour, label, fontSize).Clicked += () => Answer(button);
        }

        Rect Cell(int index) => new(
            card.X + Margin + (index / Rows * (columnWidth + Margin)),
            top + (index % Rows * rowHeight),
            columnWidth,
            rowHeight - 4);

        void Toggle(SceneObject group, string name, Rect rect, string text, Action<bool> changed)
        {
            var on = false;
            var button = PanelControls.Button(group, name, rect, Off, "[ ] " + text, fontSize);
            PanelControls.LabelOf(button).Alignment = TextAnchor.MiddleLeft;
            button.Clicked += () =>
            {
                on = !on;
                button.Colour = on ? On : Off;
                PanelControls.LabelOf(button).Value = (on ? "[x] " : "[ ] ") + text;
                changed(on);
            };
        }
    }

    /// <summary>Stores the answer; a string that cannot be written keeps the dialog open, so the player may answer again.</summary>
    private bool Store(ConsentAnswer answer)
    {
        var now = DateTimeOffset.UtcNow;
        var created = store.Created ?? now;
        try
        {
            store.Save(answer.ToCoreString(profile, created, now).Encode(), created);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"NativeSdk: the consent could not be stored ({e.Message}); the dialog stays open.");
            return false;
        }
    }
}
