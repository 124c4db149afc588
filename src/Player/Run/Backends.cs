using System.Drawing;
using Engine;
using Engine.Desktop.Window;
using Player.Settings;

namespace Player.Run;

/// <summary>The window, or the headless loop with no drawing.</summary>
public static class Backends
{
    /// <summary>The window, opened before anything else so that a missing display is a bad input like any other; none when headless.</summary>
    public static WindowBackend? OpenWindow(PlayerSettings settings)
    {
        if (settings.Headless)
        {
            return null;
        }

        try
        {
            return new WindowBackend(LaunchScene.Width, LaunchScene.Height, "Numbrook") { Background = Color.FromArgb(18, 22, 34) };
        }
        catch (NoDisplayException e)
        {
            throw new BadSettingException(e.Message);
        }
    }

    /// <summary>The loop's backend: the window when there is one.</summary>
    public static IFrameBackend For(WindowBackend? window) => window is null ? new HeadlessBackend() : window;
}
