using System.Numerics;

namespace Engine.UI;

/// <summary>The mouse (or a finger): fed by the window before each frame, it turns press and release into clicks.</summary>
public static class Pointer
{
    private static Button? pressed;

    public static Vector2 Position { get; private set; }

    public static bool IsDown { get; private set; }

    /// <summary>Where the pointer is and whether its button is down, as the window read it for this frame.</summary>
    public static void Update(Vector2 position, bool isDown)
    {
        Position = position;
        if (isDown && !IsDown)
        {
            pressed = Canvas.HitTest(position) as Button;
        }
        else if (!isDown && IsDown)
        {
            var target = pressed;
            pressed = null;
            if (target is not null && Canvas.HitTest(position) == target)
            {
                MainThread.Post(target.Click);
            }
        }

        IsDown = isDown;
    }

    internal static void Reset()
    {
        pressed = null;
        Position = default;
        IsDown = false;
    }
}
