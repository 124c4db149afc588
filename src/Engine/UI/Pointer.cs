using System.Numerics;

namespace Engine.UI;

/// <summary>The mouse (or a finger): fed by the window before each frame, it turns press and release into clicks.</summary>
public static class Pointer
{
    public static Vector2 Position => UiState.Current.PointerPosition;

    public static bool IsDown => UiState.Current.PointerDown;

    /// <summary>Where the pointer is and whether its button is down, as the window read it for this frame.</summary>
    public static void Update(Vector2 position, bool isDown)
    {
        var state = UiState.Current;
        state.PointerPosition = position;
        if (isDown && !state.PointerDown)
        {
            state.Pressed = Canvas.HitTest(position) as Button;
        }
        else if (!isDown && state.PointerDown)
        {
            var target = state.Pressed;
            state.Pressed = null;
            if (target is not null && Canvas.HitTest(position) == target)
            {
                MainThread.Post(target.Click);
            }
        }

        state.PointerDown = isDown;
    }
}
