using Xunit;

namespace TestSupport;

/// <summary>Whether an X display is there to open windows on (CI runs the tests inside xvfb-run).</summary>
public static class Display
{
    /// <summary>Why windows cannot open here, or null when they can.</summary>
    public static string? Missing { get; } = Probe();

    private static string? Probe()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            return "No X display (DISPLAY is unset); run the tests under xvfb-run to include the window tests.";
        }

        // A local display ":N" has its server socket here; remote ones are taken on trust.
        if (display.StartsWith(':'))
        {
            var number = display[1..].Split('.')[0];
            if (!File.Exists($"/tmp/.X11-unix/X{number}"))
            {
                return $"DISPLAY is {display} but no X server listens there.";
            }
        }

        return null;
    }
}

/// <summary>A fact that needs a window; skipped with the reason when there is no display.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute() => Skip = Display.Missing;
}

/// <summary>A theory that needs a window; skipped with the reason when there is no display.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute() => Skip = Display.Missing;
}
