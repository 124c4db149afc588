/*
 * Checks that DisplayCheck.Problem gives null for a usable display and otherwise a message with
 * cause and remedies.
 */
using TestSupport;

namespace Engine.Desktop.Tests;

public sealed class DisplayCheckTests
{
    /// <summary>
    /// Null and blank both count as unset; the third case names a display expected to have no
    /// server.
    /// </summary>
    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData(" ", "DISPLAY is not set")]
    [InlineData(":4711", "the X display ':4711' cannot be opened")]
    public void WithoutAnXServerTheProblemIsNamedWithTheThreeWaysOut(string? display, string problem)
    {
        var message = DisplayCheck.Problem(display);

        Assert.NotNull(message);
        Assert.Contains(problem, message);
        Assert.Contains("set DISPLAY, run under xvfb-run, or pass --headless", message);
    }

    [WindowFact]
    public void TheDisplayTheTestsRunOnCanBeOpened() => Assert.Null(DisplayCheck.Problem());
}
