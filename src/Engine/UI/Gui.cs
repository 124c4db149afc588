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

    /// <summary>Records a label; <paramref name="rect"/> is in screen pixels from the top left.</summary>
    public static void Label(Rect rect, string? text, GuiStyle style)
    {
        ArgumentNullException.ThrowIfNull(style);
        if (!UiState.Current.InGuiPass || !MainThread.IsCurrent)
        {
            throw new InvalidOperationException("Gui.Label can only be called from a GUI hook, during the GUI pass.");
        }

        Recorded.Add(new GuiLabel(rect, text ?? string.Empty, style));
    }

    internal static void BeginPass()
    {
        Recorded.Clear();
        UiState.Current.InGuiPass = true;
    }

    internal static void EndPass() => UiState.Current.InGuiPass = false;
}
