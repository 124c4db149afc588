using Engine;
using Engine.UI;

namespace Numbrook.View;

/// <summary>A card over a shade that covers the screen and takes every click meant for what lies under it.</summary>
internal sealed class Dialog
{
    public const float Width = 400;

    private readonly SceneObject sceneObject;

    public Dialog(SceneObject parent, string name, float top, float height, string title)
    {
        sceneObject = Widgets.Child(parent, name);
        Widgets.Panel(sceneObject, "Shade", new Rect(0, 0, 480, 800), Palette.Shade);
        Card = Widgets.Panel(sceneObject, "Card", new Rect(Left, top, Width, height), Palette.Card, 16).SceneObject;
        Widgets.Label(Card, "Title", new Rect(Left, top + 16, Width, 44), title, 30, Palette.Bright);
        Top = top;
        sceneObject.SetActive(false);
    }

    public const float Left = (480 - Width) / 2;

    /// <summary>Holds the dialog's contents.</summary>
    public SceneObject Card { get; }

    public float Top { get; }

    public bool IsOpen => sceneObject.ActiveSelf;

    public void Open() => sceneObject.SetActive(true);

    public void Close() => sceneObject.SetActive(false);

    /// <summary>A full-width row of the card, the first below the title.</summary>
    public Rect Row(int index, float height = 48) => new(Left + 24, Top + 76 + (index * (height + 12)), Width - 48, height);
}
