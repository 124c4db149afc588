/*
 * Each poll gathers three things from raylib and passes them on in one Keyboard.Update call: the
 * typed text, the Backspace and Enter states, and the listed keys pressed. Nothing is kept between
 * polls, so a quiet frame still sends an update with empty text and no keys.
 */
using System.Text;
using Engine.UI;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>Hands the keys raylib collected for the frame to the engine's keyboard; call once per frame on the window's thread.</summary>
public static class KeyboardFeed
{
    private static readonly (KeyboardKey Raylib, Key Engine)[] Keys =
    [
        (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Up, Key.Up),
        (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Escape, Key.Escape),
    ];

    public static void Poll()
    {
        var typed = new StringBuilder();
        // Reading takes a character off raylib's queue and 0 means it is empty, so the loop drains
        // it.
        for (var codepoint = Raylib.GetCharPressed(); codepoint != 0; codepoint = Raylib.GetCharPressed())
        {
            typed.Append(char.ConvertFromUtf32(codepoint));
        }

        // The table's length bounds the count, since each entry adds at most one key.
        Span<Key> pressed = stackalloc Key[Keys.Length];
        var count = 0;
        foreach (var (raylib, engine) in Keys)
        {
            if (IsPressedOrRepeated(raylib))
            {
                pressed[count++] = engine;
            }
        }

        Keyboard.Update(
            typed.ToString(),
            IsPressedOrRepeated(KeyboardKey.Backspace),
            Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter),
            pressed[..count]);
    }

    private static bool IsPressedOrRepeated(KeyboardKey key) => Raylib.IsKeyPressed(key) || Raylib.IsKeyPressedRepeat(key);
}
