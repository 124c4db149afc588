/*
 * Builds panel parts as scene objects under a parent, each graphic getting its rectangle and
 * colour in Add, which Button and Label both go through.
 */
using System.Drawing;
using Engine;
using Engine.UI;

namespace NativeSdk.Ui;

/// <summary>Labelled buttons and texts inside a device panel, in groups that can be shown and hidden together.</summary>
internal static class PanelControls
{
    public static SceneObject Group(SceneObject panel, string name)
    {
        var group = new SceneObject(name);
        group.SetParent(panel);
        return group;
    }

    public static Button Button(SceneObject parent, string name, Rect rect, Color colour, string label, int fontSize)
    {
        var button = Add<Button>(parent, name, rect, colour);
        // The label is inset 4 on each side, so a button 100 wide has 92 for text. It must stay
        // the button's first child, because LabelOf reads Children[0].
        Label(button.SceneObject, "label", rect with { X = rect.X + 4, Width = rect.Width - 8 }, label, fontSize, TextAnchor.MiddleCenter);
        return button;
    }

    /// <summary>
    /// Sets the text as given; a caller that needs it wrapped or shrunk passes the result to
    /// LabelFit.
    /// </summary>
    public static Text Label(SceneObject parent, string name, Rect rect, string value, int fontSize, TextAnchor alignment)
    {
        var text = Add<Text>(parent, name, rect, Color.White);
        text.FontSize = fontSize;
        text.Alignment = alignment;
        text.Value = value;
        return text;
    }

    /// <summary>The label a button was made with.</summary>
    public static Text LabelOf(Button button) => button.SceneObject.Children[0].GetComponent<Text>()!;

    /// <summary>
    /// The rectangle is not relative to the parent's: Button offsets its label from its own X.
    /// </summary>
    public static T Add<T>(SceneObject parent, string name, Rect rect, Color colour)
        where T : Graphic
    {
        var part = new SceneObject(name);
        part.SetParent(parent);
        var graphic = part.AddComponent<T>();
        graphic.Rect = rect;
        graphic.Colour = colour;
        return graphic;
    }
}
