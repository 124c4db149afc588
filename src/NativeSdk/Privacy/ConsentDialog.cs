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
    private const float TitleBand = 56;
    private const int MinFontSize = 10;
    private const int ReadableFontSize = 14;
    private const int MaxFontSize = 20;
    private const float TrackWidth = 40;
    private const float TrackHeight = 22;

    private static readonly Color RowColour = Color.FromArgb(42, 60, 90);
    private static readonly Color On = Color.FromArgb(46, 160, 90);
    private static readonly Color Off = Color.FromArgb(95, 105, 120);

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

    /// <summary>Opens the dialog in the device's language; while it is open a second request changes nothing.</summary>
    public void Show()
    {
        if (!slot.TryClaim())
        {
            return;
        }

        var texts = ConsentTexts.For(Application.SystemLanguage);
        var layout = PanelLayout.Centred(profile, Name, texts.Title, Seconds, 0.94f, 0.92f) with { CardColour = Color.FromArgb(30, 45, 70) };
        slot.Open(layout, profile.HasWindow, panel => Build(panel, texts));
    }

    private void Build(DevicePanel panel, ConsentTexts texts)
    {
        var card = panel.Card.Rect;
        var chosen = new HashSet<int>();
        var preciseLocation = false;
        var choices = PanelControls.Group(panel.SceneObject, "choices");
        var toggles = new List<Toggle>();
        for (var purpose = 1; purpose <= ConsentAnswer.PurposeCount; purpose++)
        {
            var id = purpose;
            toggles.Add(new Toggle(choices, $"purpose {id}", texts.Purposes[id - 1], on =>
            {
                if (on)
                {
                    chosen.Add(id);
                }
                else
                {
                    chosen.Remove(id);
                }
            }));
        }

        toggles.Add(new Toggle(choices, "precise location", texts.PreciseLocation, on => preciseLocation = on));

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

        var buttonHeight = Math.Clamp(card.Height * 0.1f, 32, 56);
        var buttonWidth = (card.Width - (4 * Margin)) / 3;
        var buttonTop = card.Bottom - Margin - buttonHeight;
        (string Name, string Label, ConsentButton Button, Color Colour)[] answers =
        [
            ("accept all", texts.AcceptAll, ConsentButton.AcceptAll, Color.FromArgb(34, 110, 200)),
            ("confirm choices", texts.ConfirmChoices, ConsentButton.ConfirmChoices, Color.FromArgb(60, 100, 140)),
            ("continue", texts.Continue, ConsentButton.Continue, Color.FromArgb(90, 95, 105)),
        ];
        for (var i = 0; i < answers.Length; i++)
        {
            var (name, label, button, colour) = answers[i];
            var rect = new Rect(card.X + Margin + (i * (buttonWidth + Margin)), buttonTop, buttonWidth, buttonHeight);
            var control = PanelControls.Button(panel.SceneObject, name, rect, colour, label, MaxFontSize);
            control.CornerRadius = 6;
            LabelFit.Fit(PanelControls.LabelOf(control), label, MinFontSize);
            control.Clicked += () => Answer(button);
        }

        Arrange(toggles, new Rect(card.X + Margin, card.Y + TitleBand, card.Width - (2 * Margin), buttonTop - Margin - card.Y - TitleBand));
    }

    /// <summary>
    /// One column of rows when every label fits there, wrapped, at a readable size; else two columns; else the
    /// largest size at which they fit, down to the smallest, which the last try leaves in place when none fits.
    /// </summary>
    private static void Arrange(List<Toggle> toggles, Rect area)
    {
        foreach (var columns in new[] { 1, 2 })
        {
            // Small print in one column reads worse than a readable size in two.
            var smallest = columns == 1 ? ReadableFontSize : MinFontSize;
            var rowHeight = area.Height / ((toggles.Count + columns - 1) / columns);
            for (var size = (int)Math.Clamp(rowHeight * 0.4f, smallest, MaxFontSize); size >= smallest; size--)
            {
                if (Place(toggles, area, columns, size))
                {
                    return;
                }
            }
        }
    }

    private static bool Place(List<Toggle> toggles, Rect area, int columns, int fontSize)
    {
        var rows = (toggles.Count + columns - 1) / columns;
        var rowHeight = area.Height / rows;
        var columnWidth = (area.Width - ((columns - 1) * Margin)) / columns;
        var fits = true;
        for (var i = 0; i < toggles.Count; i++)
        {
            var cell = new Rect(area.X + (i / rows * (columnWidth + Margin)), area.Y + (i % rows * rowHeight), columnWidth, rowHeight - 4);
            fits &= toggles[i].Place(cell, fontSize);
        }

        return fits;
    }

    /// <summary>A purpose's row: a switch whose knob slides to the right and turns green when on, and its label; the whole row toggles.</summary>
    private sealed class Toggle
    {
        private readonly Button row;
        private readonly Button track;
        private readonly Button knob;
        private readonly Text label;
        private readonly string text;
        private bool on;

        public Toggle(SceneObject group, string name, string text, Action<bool> changed)
        {
            this.text = text;
            row = PanelControls.Add<Button>(group, name, default, RowColour);
            row.CornerRadius = 6;
            track = PanelControls.Add<Button>(row.SceneObject, "switch", default, Off);
            knob = PanelControls.Add<Button>(row.SceneObject, "knob", default, Color.White);
            label = PanelControls.Label(row.SceneObject, "label", default, text, MaxFontSize, TextAnchor.MiddleLeft);
            void Flip()
            {
                on = !on;
                track.Colour = on ? On : Off;
                PlaceKnob();
                changed(on);
            }

            row.Clicked += Flip;
            track.Clicked += Flip;
            knob.Clicked += Flip;
        }

        /// <summary>Lays the row out in <paramref name="cell"/>; true when its label fits.</summary>
        public bool Place(Rect cell, int fontSize)
        {
            row.Rect = cell;
            var height = Math.Clamp(cell.Height - 4, 6, TrackHeight);
            track.Rect = new Rect(cell.X + 6, cell.Y + ((cell.Height - height) / 2), height * TrackWidth / TrackHeight, height);
            track.CornerRadius = height / 2;
            PlaceKnob();
            label.Rect = new Rect(track.Rect.Right + 8, cell.Y + 1, cell.Right - track.Rect.Right - 12, cell.Height - 2);
            label.FontSize = fontSize;
            return LabelFit.Wrap(label, text);
        }

        private void PlaceKnob()
        {
            var size = track.Rect.Height - 4;
            var x = on ? track.Rect.Right - 2 - size : track.Rect.X + 2;
            knob.Rect = new Rect(x, track.Rect.Y + 2, size, size);
            knob.CornerRadius = size / 2;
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
