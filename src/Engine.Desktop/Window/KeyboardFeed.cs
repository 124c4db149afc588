using System.Runtime.InteropServices;
using System.Text;
using Engine.UI;
using Raylib_cs;

namespace Engine.Desktop.Window;

/// <summary>Hands the keys raylib collected for the frame to the engine's keyboard; call once per frame on the window's thread.</summary>
public static class KeyboardFeed
{
    private static readonly Dictionary<KeyboardKey, Key> Keys = new()
    {
        [KeyboardKey.Left] = Key.Left,
        [KeyboardKey.Right] = Key.Right,
        [KeyboardKey.Up] = Key.Up,
        [KeyboardKey.Down] = Key.Down,
        [KeyboardKey.Escape] = Key.Escape,
    };

    // Filled afresh on every frame, on the window's thread.
    private static readonly StringBuilder Typed = new();
    private static readonly List<Key> Pressed = [];

    public static void Poll()
    {
        var typed = Typed.Clear();
        for (var codepoint = Raylib.GetCharPressed(); codepoint != 0; codepoint = Raylib.GetCharPressed())
        {
            typed.Append(char.ConvertFromUtf32(codepoint));
        }

        // Presses come from raylib's queue: a key pressed and released between two frames is down in neither.
        var pressed = Pressed;
        pressed.Clear();
        var erase = false;
        var enter = false;
        for (var code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            var key = (KeyboardKey)code;
            erase |= key == KeyboardKey.Backspace;
            enter |= key is KeyboardKey.Enter or KeyboardKey.KpEnter;
            if (Keys.TryGetValue(key, out var engineKey))
            {
                pressed.Add(engineKey);
            }
        }

        // Held keys repeat; repeats are not queued.
        foreach (var (key, engineKey) in Keys)
        {
            if (Raylib.IsKeyPressedRepeat(key))
            {
                pressed.Add(engineKey);
            }
        }

        Keyboard.Update(typed.Length == 0 ? string.Empty : typed.ToString(), erase || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace), enter, CollectionsMarshal.AsSpan(pressed));
    }
}
