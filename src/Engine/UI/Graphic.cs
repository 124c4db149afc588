using System.Drawing;

namespace Engine.UI;

/// <summary>Something the window draws for a scene object: a rectangle on screen and a colour.</summary>
public abstract class Graphic : Component
{
    private Rect rect;

    private protected Graphic()
    {
    }

    /// <summary>Screen pixels from the top left.</summary>
    public Rect Rect
    {
        get => rect;
        set
        {
            if (rect != value)
            {
                rect = value;
                OnRectChanged();
            }
        }
    }

    /// <summary>Fill, text colour or tint, depending on the graphic.</summary>
    public Color Colour { get; set; } = Color.White;

    /// <summary>Drawn when it lives and its object is active in the hierarchy.</summary>
    public bool IsShown => IsAlive && SceneObject.ActiveInHierarchy;

    private protected virtual void OnRectChanged()
    {
    }
}
