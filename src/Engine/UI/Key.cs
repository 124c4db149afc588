namespace Engine.UI;

/// <summary>The keys a game reads as presses rather than as typed characters.</summary>
public enum Key
{
    Left,
    Right,
    Up,
    Down,

    /// <summary>The phone's back key.</summary>
    Escape,
}
