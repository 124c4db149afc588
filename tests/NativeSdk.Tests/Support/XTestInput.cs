using System.Runtime.InteropServices;

namespace NativeSdk.Tests.Support;

/// <summary>The X server's own pointer and keyboard, driven through its test extension as a player's hands would.</summary>
public sealed partial class XTestInput : IDisposable
{
    private const uint LeftButton = 1;
    private readonly nint display;

    public XTestInput()
    {
        display = XOpenDisplay(0);
        Assert.True(display != 0, "the X display cannot be opened");
    }

    /// <summary>Moves the pointer to screen coordinates; returns once the server has done it.</summary>
    public void MoveTo(int x, int y)
    {
        XTestFakeMotionEvent(display, XDefaultScreen(display), x, y, 0);
        _ = XSync(display, 0);
    }

    public void Press() => Button(isPress: 1);

    public void Release() => Button(isPress: 0);

    /// <summary>Presses or releases the key of an X key name ("a", "BackSpace", "Return").</summary>
    public void Key(string keyName, bool down)
    {
        var keycode = XKeysymToKeycode(display, XStringToKeysym(keyName));
        Assert.True(keycode != 0, $"no key for {keyName}");
        XTestFakeKeyEvent(display, keycode, down ? 1 : 0, 0);
        _ = XSync(display, 0);
    }

    public void Dispose() => _ = XCloseDisplay(display);

    private void Button(int isPress)
    {
        XTestFakeButtonEvent(display, LeftButton, isPress, 0);
        _ = XSync(display, 0);
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(nint display, int discard);

    [LibraryImport("libX11.so.6")]
    private static partial int XDefaultScreen(nint display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XStringToKeysym(string name);

    [LibraryImport("libX11.so.6")]
    private static partial byte XKeysymToKeycode(nint display, nuint keysym);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeKeyEvent(nint display, uint keycode, int isPress, nuint delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(nint display, uint button, int isPress, nuint delay);
}
