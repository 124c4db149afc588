/*
 * Builds panels, labels and captioned buttons, and keeps no state between calls. Each builder
 * calls Child for a new named object under the parent, adds its components and returns the main
 * one for the caller to keep. Label and Button pass their text through Set, which also works on a
 * text that already exists.
 */
using System.Drawing;
using Engine;
using Engine.UI;

namespace Numbrook.View;

/// <summary>Makes the scene objects the game's screens are built of.</summary>
internal static class Widgets
{
    public static Panel Panel(SceneObject parent, string name, Rect rect, Color colour, float cornerRadius = 0)
    {
        // In a type argument, Panel means the engine's component, not this method of the same
        // name.
        var panel = Child(parent, name).AddComponent<Panel>();
        panel.Rect = rect;
        panel.Colour = colour;
        panel.CornerRadius = cornerRadius;
        return panel;
    }

    public static Text Label(SceneObject parent, string name, Rect rect, string value, int size, Color colour, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var text = Child(parent, name).AddComponent<Text>();
        Set(text, rect, value, size, colour, alignment);
        return text;
    }

    /// <summary>A button with its caption on the same object, drawn over it.</summary>
    public static Button Button(SceneObject parent, string name, Rect rect, string caption, Action clicked, Color? colour = null)
    {
        var sceneObject = Child(parent, name);
        var button = sceneObject.AddComponent<Button>();
        button.Rect = rect;
        // A colour cannot be a constant default, so null stands for the palette's button colour.
        button.Colour = colour ?? Palette.Button;
        button.CornerRadius = 8;
        button.Clicked += clicked;
        // The caption gets the button's whole rectangle, with 20 as its largest size.
        Set(sceneObject.AddComponent<Text>(), rect, caption, 20, Palette.ButtonText, TextAnchor.MiddleCenter);
        return button;
    }

    /// <summary>Places a text; its characters shrink from <paramref name="size"/> where they would not fit.</summary>
    public static void Set(Text text, Rect rect, string value, int size, Color colour, TextAnchor alignment)
    {
        text.Rect = rect;
        text.Value = value;
        FittedText.On(text, size);
        text.Colour = colour;
        text.Alignment = alignment;
    }

    /// <summary>
    /// Returns the object without components, so a caller can put several on it, as Button and
    /// TileView do.
    /// </summary>
    public static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.SetParent(parent);
        return child;
    }
}
