using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Whether an X display can be opened, asked of Xlib the way the window library will ask it: without one,
/// opening the window crashes the process instead of failing.
/// </summary>
public static partial class DisplayCheck
{
    private const string Remedy = "set DISPLAY, run under xvfb-run, or pass --headless";

    /// <summary>Why no window can open on the display that DISPLAY names; null when one can.</summary>
    public static string? Problem() => Problem(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>Why no window can open on the named X display; null when one can.</summary>
    public static string? Problem(string? display)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        if (string.IsNullOrWhiteSpace(display))
        {
            return $"No display: DISPLAY is not set; {Remedy}.";
        }

        try
        {
            var connection = XOpenDisplay(display);
            if (connection == IntPtr.Zero)
            {
                return $"No display: the X display '{display}' cannot be opened; {Remedy}.";
            }

            _ = XCloseDisplay(connection);
            return null;
        }
        catch (DllNotFoundException)
        {
            return $"No display: the X client library (libX11.so.6, Debian package libx11-6) is not installed; install it or pass --headless.";
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
