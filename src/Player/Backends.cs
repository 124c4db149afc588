using System.Drawing;
using Engine;
using Engine.Desktop;

namespace Player;

/// <summary>The window, or the headless loop with no drawing.</summary>
public static class Backends
{
    public static IFrameBackend Create(PlayerSettings settings) =>
        settings.Headless
            ? new HeadlessBackend()
            : new WindowBackend(LaunchScene.Width, LaunchScene.Height, "Numbrook") { Background = Color.FromArgb(18, 22, 34) };
}
