using System.Numerics;

namespace Engine.UI;

/// <summary>A rectangle in screen pixels, origin at the top left, y growing downwards.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;

    public float Bottom => Y + Height;

    public bool Contains(Vector2 point) => point.X >= X && point.X < Right && point.Y >= Y && point.Y < Bottom;
}
