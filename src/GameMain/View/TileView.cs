using Engine;
using Engine.UI;

namespace Numbrook.View;

/// <summary>One drawn tile: a rounded square with its number, shown at any rectangle.</summary>
internal sealed class TileView
{
    private readonly SceneObject sceneObject;
    private readonly Panel face;
    private readonly Text digits;
    private readonly string contentVersion;

    public TileView(SceneObject parent, string name, string contentVersion)
    {
        this.contentVersion = contentVersion;
        sceneObject = Widgets.Child(parent, name);
        face = sceneObject.AddComponent<Panel>();
        face.CornerRadius = 8;
        digits = sceneObject.AddComponent<Text>();
        digits.Alignment = TextAnchor.MiddleCenter;
        Hide();
    }

    public int Value { get; private set; }

    public void Show(int value, Rect rect)
    {
        Value = value;
        face.Colour = Palette.Tile(value, contentVersion);
        digits.Value = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        digits.Colour = Palette.Digits(value);
        Place(rect, 1);
        sceneObject.SetActive(true);
    }

    /// <summary>Moves the tile; <paramref name="scale"/> also scales its number, for the pop and the appearance.</summary>
    public void Place(Rect rect, float scale)
    {
        face.Rect = rect;
        digits.Rect = rect;
        digits.FontSize = Math.Max(1, (int)MathF.Round(Palette.DigitSize(Value) * scale));
    }

    public void Hide()
    {
        Value = 0;
        sceneObject.SetActive(false);
    }
}
