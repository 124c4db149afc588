using System.Drawing;

namespace Engine.UI;

/// <summary>A label recorded in the GUI pass, with its style as it was then; the window draws it over the scene.</summary>
public sealed class GuiLabel
{
    private TextLayout? layout;

    internal GuiLabel(Rect rect, string text, GuiStyle style)
    {
        Rect = rect;
        Text = text;
        Font = style.Font ?? Font.Default;
        FontSize = style.FontSize;
        Colour = style.TextColour;
        Alignment = style.Alignment;
    }

    public Rect Rect { get; }

    public string Text { get; }

    public Font? Font { get; }

    public int FontSize { get; }

    public Color Colour { get; }

    public TextAnchor Alignment { get; }

    public TextLayout Layout => layout ??= TextLayout.Build(Text, Font, FontSize, Rect, Alignment);
}
