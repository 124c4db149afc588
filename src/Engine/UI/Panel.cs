namespace Engine.UI;

/// <summary>A filled rectangle, square or with rounded corners; it also stops clicks from reaching what lies under it.</summary>
public class Panel : Graphic
{
    private float cornerRadius;

    /// <summary>Radius of the corners in pixels; 0 draws a plain rectangle.</summary>
    public float CornerRadius
    {
        get => cornerRadius;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            cornerRadius = value;
        }
    }
}
