namespace Engine.UI;

/// <summary>A panel that reports clicks: press and release of the pointer on it, nothing on top.</summary>
public sealed class Button : Panel
{
    /// <summary>Raised on the main thread, at the start of the frame after the release.</summary>
    public event Action? Clicked;

    internal void Click()
    {
        if (IsShown)
        {
            Clicked?.Invoke();
        }
    }
}
