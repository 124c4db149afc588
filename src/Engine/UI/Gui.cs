namespace Engine.UI;

/// <summary>
/// The immediate-mode GUI: components call it from their GUI hook; each pass records its labels afresh,
/// and the window draws those of the last pass.
/// </summary>
public static class Gui
{
    private static List<GuiLabel> Recorded => UiState.Current.Labels;

    /// <summary>The labels of the latest GUI pass, in call order.</summary>
    public static IReadOnlyList<GuiLabel> Labels => Recorded;

    /// <summary>
    /// Multiplies every label's rectangle and font size; a game laid out for a larger reference screen sets it
    /// once so that fixed GUI coordinates land on this screen. 1 by default.
    /// </summary>
    public static float Scale
    {
        get => UiState.Current.GuiScale;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            if (!float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The GUI scale must be a finite number.");
            }

            UiState.Current.GuiScale = value;
        }
    }

    /// <summary>Records a label; <paramref name="rect"/> is in screen pixels from the top left.</summary>
    public static void Label(Rect rect, string? text, GuiStyle style)
    {
        ArgumentNullException.ThrowIfNull(style);
        if (!UiState.Current.InGuiPass || !MainThread.IsCurrent)
        {
            throw new InvalidOperationException("Gui.Label can only be called from a GUI hook, during the GUI pass.");
        }

        Recorded.Add(new GuiLabel(rect, text ?? string.Empty, style, Scale));
    }

    internal static void BeginPass()
    {
        Recorded.Clear();
        UiState.Current.InGuiPass = true;
    }

    internal static void EndPass() => UiState.Current.InGuiPass = false;
}
