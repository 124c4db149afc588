/*
 * Checks the two outlets of the log: hooks, which get the message unchanged on the thread that
 * logged it, and the console, which gets a level prefix and escaped control characters. LogCapture
 * collects what hooks see, and ConsoleLog.During returns the lines written while its callback
 * runs.
 */
using TestSupport;

namespace Engine.Tests.Diagnostics;

public sealed class LogTests
{
    [Fact]
    public void ThreadedHookSeesWorkerMessagesOnTheWorkerThread()
    {
        using var log = new LogCapture();
        var workerId = 0;
        var worker = new Thread(() =>
        {
            workerId = Environment.CurrentManagedThreadId;
            Log.Warning("from the worker");
        });
        worker.Start();
        worker.Join();

        // Filtering by message keeps entries logged by other code from breaking the single match.
        var entry = Assert.Single(log.Entries, e => e.Message == "from the worker");
        Assert.Equal(LogType.Warning, entry.Type);
        Assert.Equal(workerId, entry.ThreadId);
    }

    [Fact]
    public void ConsoleLinesCarryTheLevelAndExceptionsTheirStackTrace()
    {
        var lines = ConsoleLog.During(() =>
        {
            Log.Info("plain");
            Log.Error("bad");
            try
            {
                throw new InvalidOperationException("boom");
            }
            catch (InvalidOperationException e)
            {
                Log.Exception(e);
            }
        });

        Assert.Equal("[Info] plain", lines[0]);
        Assert.Equal("[Error] bad", lines[1]);
        Assert.Equal("[Exception] System.InvalidOperationException: boom", lines[2]);
        // The throw sits in a lambda of this test, whose name in a trace includes the test's own,
        // so the trace has to begin right after the message line.
        Assert.Contains(nameof(ConsoleLinesCarryTheLevelAndExceptionsTheirStackTrace), lines[3]);
    }

    [Theory]
    [InlineData("broke off (\u001b]0;owned\u0007\u001b[2J)", "[Warning] broke off (\\u001B]0;owned\\u0007\\u001B[2J)")]
    [InlineData("back\bspace\rreturn\u007f\u009b", "[Warning] back\\u0008space\\u000Dreturn\\u007F\\u009B")]
    [InlineData("tab\tand 中文 stay", "[Warning] tab\tand 中文 stay")]
    public void ControlCharactersAreShownEscapedOnTheConsoleAndReachHooksAsTheyAre(string message, string shown)
    {
        using var log = new LogCapture();
        var lines = ConsoleLog.During(() => Log.Warning(message));

        Assert.Equal(shown, lines[0]);
        Assert.Contains(log.Entries, e => e.Message == message);
    }

    [Fact]
    public void AHookThatThrowsIsReportedWithoutRecursion()
    {
        using var log = new LogCapture();
        Action<string, string, LogType> faulty = (_, _, _) => throw new InvalidOperationException("hook broke");
        // If the failure were reported through the same hooks unguarded, this one would throw
        // again for each report without end.
        Log.MessageReceivedThreaded += faulty;
        try
        {
            Log.Info("trigger");
        }
        finally
        {
            // The event is static, so a hook left behind would also throw for messages logged by
            // later tests.
            Log.MessageReceivedThreaded -= faulty;
        }

        Assert.Contains(log.Entries, e => e.Message == "trigger");
    }
}
