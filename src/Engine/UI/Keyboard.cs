namespace Engine.UI;

/// <summary>The keyboard as the window read it for this frame: the characters typed, and the erase and enter keys.</summary>
public static class Keyboard
{
    /// <summary>The characters typed since the last frame, in order.</summary>
    public static string Typed => UiState.Current.Typed;

    /// <summary>Backspace was pressed (or repeated) since the last frame.</summary>
    public static bool ErasePressed => UiState.Current.ErasePressed;

    public static bool EnterPressed => UiState.Current.EnterPressed;

    /// <summary>The key went down (or repeated) since the last frame.</summary>
    public static bool WasPressed(Key key) => UiState.Current.KeysPressed.Contains(key);

    /// <summary>The keys that went down (or repeated) since the last frame, in the order they did.</summary>
    public static IReadOnlyList<Key> Pressed => UiState.Current.KeysPressed;

    /// <summary>What was typed for this frame; the window calls it before each frame, replacing the last frame's keys.</summary>
    public static void Update(string typed, bool erasePressed, bool enterPressed, params ReadOnlySpan<Key> pressed)
    {
        ArgumentNullException.ThrowIfNull(typed);
        var state = UiState.Current;
        state.Typed = typed;
        state.ErasePressed = erasePressed;
        state.EnterPressed = enterPressed;
        state.KeysPressed.Clear();
        state.KeysPressed.AddRange(pressed);
    }
}
