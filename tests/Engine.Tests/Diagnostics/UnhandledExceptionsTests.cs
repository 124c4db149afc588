/*
 * Checks how UnhandledExceptions.Report treats an exception that ends the process: one console
 * line without the trace, one log entry that carries it, and a call to each Ending hook even when
 * an earlier one throws.
 */
using TestSupport;

namespace Engine.Tests.Diagnostics;

public sealed class UnhandledExceptionsTests
{
    [Fact]
    public void TheExceptionThatEndsTheProcessIsOneConsoleLineItsTraceGoesToTheHooksAndEveryEndingHookHearsIt()
    {
        using var log = new LogCapture();
        var heard = new List<Exception>();
        Action<Exception> failing = _ => throw new InvalidOperationException("a hook that fails");
        // The failing hook is subscribed ahead of the recording one, so heard fills only if Report
        // carries on after a hook has thrown.
        UnhandledExceptions.Ending += failing;
        UnhandledExceptions.Ending += heard.Add;
        var ending = Thrown.From(new InvalidDataException("the data is damaged"));
        try
        {
            var lines = ConsoleLog.During(() => UnhandledExceptions.Report(ending));

            Assert.Equal(
                ["[Exception] System.IO.InvalidDataException: the data is damaged", "[Warning] A hook of an unhandled exception failed: System.InvalidOperationException: a hook that fails", ""],
                lines);
            var logged = Assert.Single(log.Entries, e => e.Type == LogType.Exception);
            Assert.Contains("TestSupport.Thrown.From(", logged.StackTrace, StringComparison.Ordinal);
            Assert.Same(ending, Assert.Single(heard));
        }
        finally
        {
            // Ending is static and outlives the test, so both hooks come off even after a failed
            // assertion. The second removal works because delegates with the same target and
            // method compare equal.
            UnhandledExceptions.Ending -= failing;
            UnhandledExceptions.Ending -= heard.Add;
        }
    }
}
