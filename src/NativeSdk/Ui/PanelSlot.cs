namespace NativeSdk.Ui;

/// <summary>
/// A place on screen that holds one panel at a time. It is claimed before its panel opens, which may be a
/// frame later when the call came from another thread; a panel whose claim was given up meanwhile closes at once.
/// </summary>
internal sealed class PanelSlot
{
    private readonly object gate = new();
    private bool claimed;
    private DevicePanel? panel;

    public bool IsTaken
    {
        get
        {
            lock (gate)
            {
                return claimed;
            }
        }
    }

    public bool TryClaim()
    {
        lock (gate)
        {
            if (claimed)
            {
                return false;
            }

            claimed = true;
            return true;
        }
    }

    /// <summary>Opens the slot's panel on the main thread; the slot is free again when the panel closes.</summary>
    public void Open(PanelLayout layout, bool hasWindow, Action<DevicePanel> wire) => DeviceUi.Run(() =>
    {
        var opened = DevicePanel.Open(layout, hasWindow);
        opened.Closed += _ => Free(opened);
        bool kept;
        lock (gate)
        {
            kept = claimed;
            if (kept)
            {
                panel = opened;
            }
        }

        wire(opened);
        if (!kept)
        {
            opened.Close();
        }
    });

    /// <summary>Closes the slot's panel, or the one about to open.</summary>
    public void Vacate()
    {
        DevicePanel? shown;
        lock (gate)
        {
            shown = panel;
            panel = null;
            claimed = false;
        }

        if (shown is not null)
        {
            DeviceUi.Run(shown.Close);
        }
    }

    private void Free(DevicePanel closed)
    {
        lock (gate)
        {
            if (panel == closed)
            {
                panel = null;
                claimed = false;
            }
        }
    }
}
