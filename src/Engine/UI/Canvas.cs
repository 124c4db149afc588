using System.Numerics;

namespace Engine.UI;

/// <summary>The screen's UI for the frame: what is drawn, in which order, and what the pointer hits.</summary>
public static class Canvas
{
    private static List<Graphic> Shown => UiState.Current.Shown;

    /// <summary>The graphics shown this frame, back to front (the order their components were added).</summary>
    public static IReadOnlyList<Graphic> Graphics => Shown;

    /// <summary>After the GUI pass: lays out what is shown and rebuilds the font textures that gained characters.</summary>
    internal static void PrepareFrame()
    {
        Shown.Clear();
        foreach (var component in World.Current.Components)
        {
            if (component is Graphic { IsShown: true } graphic)
            {
                Shown.Add(graphic);
            }
        }

        foreach (var graphic in Shown)
        {
            if (graphic is Text text)
            {
                _ = text.Layout;
            }
        }

        foreach (var label in Gui.Labels)
        {
            _ = label.Layout;
        }

        Font.RebuildRequestedTextures();
    }

    /// <summary>The front-most panel or button under the point, as last drawn: what a click there would reach.</summary>
    public static Graphic? HitTest(Vector2 point)
    {
        for (var i = Shown.Count - 1; i >= 0; i--)
        {
            if (Shown[i] is Panel { IsShown: true } graphic && graphic.Rect.Contains(point))
            {
                return graphic;
            }
        }

        return null;
    }
}
