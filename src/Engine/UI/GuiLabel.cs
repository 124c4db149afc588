using System.Drawing;

namespace Engine.UI;

/// <summary>A label recorded in the GUI pass, with its style as it was then; the window draws it over the scene.</summary>
public sealed class GuiLabel
{
    private TextLayout? layout;

    internal GuiLabel(Rect rect, string text, GuiStyle style, float scale)
    {
        Rect = new Rect(rect.X * scale, rect.Y * scale, rect.Width * scale, rect.Height * scale);
        Text = text;
        Font = style.Font ?? Font.Default;
        FontSize = Math.Max(1, (int)MathF.Round(style.FontSize * scale));
        Colour = style.TextColour;
        Alignment = style.Alignment;
    }

    /// <summary>Screen pixels, after the GUI scale.</summary>
    public Rect Rect { get; }

    public string Text { get; }

    public Font? Font { get; }

    /// <summary>After the GUI scale.</summary>
    public int FontSize { get; }

    public Color Colour { get; }

    public TextAnchor Alignment { get; }

    public TextLayout Layout => layout ??= TextLayout.Build(Text, Font, FontSize, Rect, Alignment);
}
