using System.Numerics;
using Engine;
using Engine.Desktop.Fonts;
using Engine.Desktop.Window;
using Raylib_cs;
using TestSupport;
using Font = Engine.UI.Font;

namespace NativeSdk.Tests.Support;

/// <summary>A fresh host with a real window and the desktop device drawing into it, stepped by hand with a fixed clock.</summary>
public sealed class DeviceWindow : IDisposable
{
    public const int Width = 400;
    public const int Height = 300;

    private readonly Font? fonts;

    /// <summary>A small window by default; a test of a layout takes the Player's screen and the language it lays out.</summary>
    public DeviceWindow(int width = Width, int height = Height, SystemLanguage language = SystemLanguage.English)
    {
        fonts = SystemFonts.Load(language);
        Host = new TestHost(language: language);
        Window = new WindowBackend(width, height, "desktop device");
        Font.Default = fonts;
        DesktopDevice.Register(new DeviceProfile
        {
            StorageDirectory = Host.DataPath,
            CloudDirectory = Path.Combine(Host.Root, "cloud"),
            NetworkConnected = true,
            PlayerName = "Ann",
            HasWindow = true,
            ScreenWidth = width,
            ScreenHeight = height,
            Clipboard = WindowClipboard.SetText,
        });
        QUORVEX.ShellState.Reset();
    }

    public TestHost Host { get; }

    public WindowBackend Window { get; }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Window.PollInput();
            FrameLoop.Step(DeviceRun.Frame, Window.Render);
        }
    }

    public void FramesUntil(Func<bool> condition, string what)
    {
        for (var i = 0; i < 200 && !condition(); i++)
        {
            Frames(1);
        }

        Assert.True(condition(), $"waited 200 frames for {what}");
    }

    /// <summary>Steps a frame and returns the path of the picture it drew.</summary>
    public string Capture(string name)
    {
        var path = Path.Combine(Host.Root, name + ".png");
        Window.CaptureNextFrame(path);
        Frames(1);
        return path;
    }

    /// <summary>Moves the real pointer to the middle of a scene object's graphic, and waits until the window has seen it there.</summary>
    public void PointAt(XTestInput input, string graphicPath)
    {
        var rect = SceneObject.Find(graphicPath)!.GetComponent<Engine.UI.Graphic>()!.Rect;
        var inWindow = new Vector2(rect.X + (rect.Width / 2), rect.Y + (rect.Height / 2));
        var onScreen = Raylib.GetWindowPosition() + inWindow;
        input.MoveTo((int)onScreen.X, (int)onScreen.Y);
        FramesUntil(() => Vector2.Distance(Engine.UI.Pointer.Position, inWindow) < 1, "the pointer to arrive");
    }

    /// <summary>A real click on a scene object's graphic.</summary>
    public void ClickOn(XTestInput input, string graphicPath)
    {
        PointAt(input, graphicPath);
        input.Press();
        FramesUntil(() => Engine.UI.Pointer.IsDown, "the button to go down");
        input.Release();
        FramesUntil(() => !Engine.UI.Pointer.IsDown, "the button to come up");
        Frames(2);
    }

    /// <summary>Types on the real keyboard, each key held for a frame as a hand would.</summary>
    public void Type(XTestInput input, params string[] keyNames)
    {
        foreach (var key in keyNames)
        {
            input.Key(key, down: true);
            Frames(1);
            input.Key(key, down: false);
            Frames(1);
        }
    }

    public static void AssertColour(string png, Vector2 at, Color expected)
    {
        var image = Raylib.LoadImage(png);
        try
        {
            var actual = Raylib.GetImageColor(image, (int)at.X, (int)at.Y);
            Assert.True(
                Math.Abs(actual.R - expected.R) + Math.Abs(actual.G - expected.G) + Math.Abs(actual.B - expected.B) < 12,
                $"the pixel at {at} is {actual.R},{actual.G},{actual.B}, not {expected.R},{expected.G},{expected.B}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        Font.Default = null;
        Window.Dispose();
        fonts?.Dispose();
        Host.Dispose();
    }
}
