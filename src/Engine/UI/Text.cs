namespace Engine.UI;

/// <summary>A UI text: characters in a dynamic font, laid out in the component's rectangle.</summary>
public sealed class Text : Graphic
{
    private string value = string.Empty;
    private Font? font;
    private int fontSize = 24;
    private TextAnchor alignment = TextAnchor.UpperLeft;
    private TextLayout? layout;
    private bool laidOut;

    /// <summary>The characters shown; null counts as empty.</summary>
    public string Value
    {
        get => value;
        set
        {
            value ??= string.Empty;
            if (this.value != value)
            {
                this.value = value;
                laidOut = false;
            }
        }
    }

    /// <summary>The font; null means <see cref="UI.Font.Default"/>.</summary>
    public Font? Font
    {
        get => font;
        set
        {
            font = value;
            laidOut = false;
        }
    }

    /// <summary>Pixel height of a line's glyphs, ascender to descender.</summary>
    public int FontSize
    {
        get => fontSize;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            fontSize = value;
            laidOut = false;
        }
    }

    public TextAnchor Alignment
    {
        get => alignment;
        set
        {
            alignment = value;
            laidOut = false;
        }
    }

    /// <summary>Where each character goes; laid out again after any change, and for its fonts' texture rebuilds.</summary>
    public TextLayout Layout
    {
        get
        {
            if (!laidOut || layout!.Font != (font ?? UI.Font.Default))
            {
                RebuildLayout();
            }

            return layout!;
        }
    }

    internal void RebuildLayout()
    {
        // The layout being replaced lends the new one its lists.
        layout = TextLayout.Build(value, font ?? UI.Font.Default, fontSize, Rect, alignment, layout);
        laidOut = true;
        FontUpdateTracker.Track(this, layout.FontList);
    }

    protected override void OnDestroyed() => FontUpdateTracker.Forget(this);

    private protected override void OnRectChanged() => laidOut = false;
}
