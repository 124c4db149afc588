using System.Diagnostics;
using System.Globalization;

namespace Player.Tests;

/// <summary>
/// Real input for the Player's window through the X server's test extension (xdotool): the events reach the
/// window exactly as a keyboard's and a mouse's would. Presses last a tenth of a second, so every one spans frames.
/// </summary>
public sealed class X11Input
{
    private readonly string window;

    private X11Input(string window) => this.window = window;

    /// <summary>The process's window once it is mapped, given the keyboard and the pointer.</summary>
    public static X11Input ForWindow(int processId, string title)
    {
        var found = Xdotool("search", "--sync", "--all", "--onlyvisible", "--pid", processId.ToString(CultureInfo.InvariantCulture), "--name", "^" + title + "$")
            .Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var input = new X11Input(Assert.Single(found));

        // Without a window manager the keyboard may still be with a window an earlier run closed.
        Xdotool("windowfocus", "--sync", input.window);
        input.Point(240, 400);
        return input;
    }

    public void Keys(params string[] keys) => Xdotool(["key", "--delay", "150", .. keys]);

    /// <summary>A press, a move and a release of the left button, in window pixels.</summary>
    public void Drag(int fromX, int fromY, int toX, int toY)
    {
        Point(fromX, fromY);
        Xdotool("mousedown", "1", "sleep", "0.1");
        Point((fromX + toX) / 2, (fromY + toY) / 2);
        Xdotool("sleep", "0.05");
        Point(toX, toY);
        Xdotool("sleep", "0.1", "mouseup", "1", "sleep", "0.1");
    }

    public void Click(int x, int y) => Drag(x, y, x, y);

    private void Point(int x, int y) =>
        Xdotool("mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));

    private static string Xdotool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(30)), "xdotool did not end");
        Assert.True(process.ExitCode == 0, $"xdotool {string.Join(' ', args)}: {errors.Result}");
        return output.Result;
    }
}
