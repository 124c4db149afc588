using System.Runtime.InteropServices;

namespace Engine.Desktop.Window;

/// <summary>
/// A connection to the X display the window is about to use, asked of Xlib the way the window library
/// asks it: without a display, opening the window crashes the process instead of failing. An X server
/// may drop a client that connects right after another one left, so a failed open is tried again, and
/// the window is opened while this connection is still held.
/// </summary>
public sealed partial class DisplayConnection : IDisposable
{
    private const string Remedy = "set DISPLAY, run under xvfb-run, or pass --headless";
    private const int Attempts = 3;

    private IntPtr handle;

    private DisplayConnection(IntPtr handle) => this.handle = handle;

    /// <summary>Opens the display that DISPLAY names; throws <see cref="NoDisplayException"/> when there is none to open.</summary>
    public static DisplayConnection Open() => Open(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>Opens the named X display; throws <see cref="NoDisplayException"/> when there is none to open.</summary>
    public static DisplayConnection Open(string? display)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return new DisplayConnection(IntPtr.Zero);
        }

        if (string.IsNullOrWhiteSpace(display))
        {
            throw new NoDisplayException($"No display: DISPLAY is not set; {Remedy}.");
        }

        try
        {
            for (var attempt = 1; attempt <= Attempts; attempt++)
            {
                var connection = XOpenDisplay(display);
                if (connection != IntPtr.Zero)
                {
                    return new DisplayConnection(connection);
                }

                if (attempt < Attempts)
                {
                    Thread.Sleep(25 * attempt);
                }
            }
        }
        catch (DllNotFoundException)
        {
            throw new NoDisplayException("No display: the X client library (libX11.so.6, Debian package libx11-6) is not installed; install it or pass --headless.");
        }

        throw new NoDisplayException($"No display: the X display '{display}' cannot be opened; {Remedy}.");
    }

    public void Dispose()
    {
        if (handle != IntPtr.Zero)
        {
            _ = XCloseDisplay(handle);
            handle = IntPtr.Zero;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
