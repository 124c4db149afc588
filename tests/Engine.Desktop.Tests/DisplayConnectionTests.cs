/*
 * Checks that DisplayConnection.Open throws NoDisplayException, with cause and remedies in its
 * message, when no display can be opened.
 */
using Engine.Desktop.Window;
using TestSupport;

namespace Engine.Desktop.Tests;

public sealed class DisplayConnectionTests
{
    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData(" ", "DISPLAY is not set")]
    [InlineData(":4711", "the X display ':4711' cannot be opened")]
    public void WithoutAnXServerTheProblemIsNamedWithTheThreeWaysOut(string? display, string problem)
    {
        var error = Assert.Throws<NoDisplayException>(() => DisplayConnection.Open(display));

        Assert.Contains(problem, error.Message);
        Assert.Contains("set DISPLAY, run under xvfb-run, or pass --headless", error.Message);
    }

    [WindowFact]
    public void TheDisplayTheTestsRunOnOpens()
    {
        // Opening without an exception is the whole check; the using then disposes the connection.
        using var connection = DisplayConnection.Open();
    }
}
