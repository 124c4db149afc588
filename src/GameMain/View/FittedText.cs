using Engine;
using Engine.UI;

namespace Numbrook.View;

/// <summary>
/// Keeps a text inside its rectangle: whenever its characters or the font change, they are laid out at the size
/// the text was made with and made smaller until the widest line fits, so a longer language or a longer
/// number stays in its box.
/// </summary>
internal sealed class FittedText : Component
{
    /// <summary>Room left free at each side.</summary>
    public const float Padding = 6;

    private Text text = null!;
    private string? fittedValue;
    private Font? fittedFont;

    /// <summary>The size the text is drawn at when it fits.</summary>
    public int Size { get; private set; }

    /// <summary>Below this the text is not made any smaller, fitting or not.</summary>
    public int Smallest => Math.Max(8, Size / 2);

    public static void On(Text text, int size)
    {
        var fitted = text.SceneObject.GetComponent<FittedText>() ?? text.SceneObject.AddComponent<FittedText>();
        fitted.text = text;
        fitted.Size = size;
        fitted.fittedValue = null;
        text.FontSize = size;
    }

    // Late in the frame: after this frame's changes of the text, before it is drawn.
    protected override void OnLateUpdate()
    {
        if (ReferenceEquals(fittedValue, text.Value) && fittedFont == Font.Default)
        {
            return;
        }

        fittedValue = text.Value;
        fittedFont = Font.Default;
        var room = text.Rect.Width - (2 * Padding);
        var size = Size;
        text.FontSize = size;
        while (size > Smallest && text.Layout.Bounds.Width > room)
        {
            // Widths grow with the size, so one step nearly always lands; the loop takes what rounding leaves.
            size = Math.Clamp((int)(size * room / text.Layout.Bounds.Width), Smallest, size - 1);
            text.FontSize = size;
        }
    }
}
