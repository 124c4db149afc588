using System.Drawing;

namespace Engine.UI;

/// <summary>How an immediate-mode label looks; read when the label is recorded.</summary>
public sealed class GuiStyle
{
    private int fontSize = 16;

    public int FontSize
    {
        get => fontSize;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            fontSize = value;
        }
    }

    /// <summary>Null means <see cref="UI.Font.Default"/>.</summary>
    public Font? Font { get; set; }

    public Color TextColour { get; set; } = Color.White;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
}
