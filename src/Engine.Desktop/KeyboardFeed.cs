using System.Text;
using Engine.UI;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>Hands the keys raylib collected for the frame to the engine's keyboard; call once per frame on the window's thread.</summary>
public static class KeyboardFeed
{
    public static void Poll()
    {
        var typed = new StringBuilder();
        for (var codepoint = Raylib.GetCharPressed(); codepoint != 0; codepoint = Raylib.GetCharPressed())
        {
            typed.Append(char.ConvertFromUtf32(codepoint));
        }

        Keyboard.Update(
            typed.ToString(),
            Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace),
            Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter));
    }
}
