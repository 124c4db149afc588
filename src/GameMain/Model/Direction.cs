namespace Numbrook.Model;

/// <summary>Where a move pushes every tile.</summary>
public enum Direction
{
    Left,
    Right,
    Up,
    Down,
}
