using Raylib_cs;

namespace Engine.Desktop.Window;

/// <summary>The system clipboard through the window; only the window's thread may use it, while the window is open.</summary>
public static class WindowClipboard
{
    public static void SetText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("The clipboard needs the window open.");
        }

        Raylib.SetClipboardText(text);
    }
}
