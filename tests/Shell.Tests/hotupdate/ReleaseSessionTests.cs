using System.Text.Json;
using Engine;
using QUORVEX.HotUpdate;
using TestSupport;

namespace Shell.Tests.HotUpdate;

/// <summary>Every run is a session of the release it started, reported once with its outcome, on the stepped clock.</summary>
public sealed class ReleaseSessionTests : IDisposable
{
    private readonly LaunchFixture launch = new();

    public void Dispose() => launch.Dispose();

    public static TheoryData<string, string, long, int> Ends => new()
    {
        // How the run ends, the outcome, the length reported, the exceptions reported.
        { "the player quits", PipelineEvents.Clean, 12, 0 },
        { "the player quits after an unhandled exception", PipelineEvents.Errored, 12, 1 },

        // Ended without the player: the next launch finds the session open; its length is the last one put on disk.
        { "the release quits by itself", PipelineEvents.Crashed, 12, 0 },
        { "the process dies", PipelineEvents.Crashed, 10, 0 },
    };

    [Theory]
    [MemberData(nameof(Ends))]
    public void EachRunIsReportedOnceWithItsOutcomeLengthAndExceptions(string end, string outcome, long seconds, int exceptions)
    {
        LaunchAndRun(12);
        if (end.EndsWith("exception", StringComparison.Ordinal))
        {
            Log.Exception(new InvalidOperationException("the game slipped"));
        }

        if (end.StartsWith("the player", StringComparison.Ordinal))
        {
            Quit(QuitCause.WindowClosed);
        }
        else if (end == "the release quits by itself")
        {
            Quit(QuitCause.Code);
        }

        // Reported once: at the run's end, or at the next launch, never again after; the next launch is a session of its own.
        LaunchAgain();
        LaunchAgain();

        Assert.Equal(
            [("GameMain", launch.PackagedFingerprint, outcome, seconds, exceptions), ("GameMain", launch.PackagedFingerprint, PipelineEvents.Crashed, 0L, 0)],
            Sessions());
    }

    [Fact]
    public void AnExceptionThatEndsTheProcessIsInTheRecordBeforeItDiesAndIsReportedWithTheCrashedSession()
    {
        LaunchAndRun(12);

        // A release's message that tries to end the event's text and add fields of its own.
        UnhandledExceptions.Report(Thrown.From(new InvalidDataException("\",\"outcome\":\"clean\",\"x\":\"" + new string('y', 100_000))));
        var record = JsonDocument.Parse(File.ReadAllBytes(OpenRecord())).RootElement.GetProperty("error");
        Assert.Equal("System.IO.InvalidDataException", record.GetProperty("type").GetString());

        LaunchAgain();

        var ended = launch.Sent().Where(e => e.Event == PipelineEvents.ReleaseSession).Select(e => JsonDocument.Parse(e.Properties).RootElement).First();
        Assert.Equal(
            ["file", "SHA", "outcome", "seconds", "exceptions", "errorType", "errorMessage", "errorFrames"],
            ended.EnumerateObject().Select(p => p.Name));
        Assert.Equal((PipelineEvents.Crashed, 12L, 1), (ended.GetProperty("outcome").GetString(), ended.GetProperty("seconds").GetInt64(), ended.GetProperty("exceptions").GetInt32()));
        Assert.Equal(SessionError.MessageLength, ended.GetProperty("errorMessage").GetString()!.Length);
        Assert.StartsWith("TestSupport.Thrown.From(", ended.GetProperty("errorFrames").GetString(), StringComparison.Ordinal);
    }

    [Fact]
    public void TheRuntimesLastWordsBesideADeadRunsRecordAreReportedWithItsSessionAndTimeOfDeath()
    {
        LaunchAndRun(12);

        // As the runtime leaves them after a fail-fast, 4 s after the record's last checkpoint at 10 s.
        var record = OpenRecord();
        var fatal = record + ".fatal";
        File.WriteAllText(fatal, "Process terminated.\nthe game gave up\n   at System.Environment.FailFast(System.String)\n   at Game.GiveUp()\n");
        File.SetLastWriteTimeUtc(fatal, File.GetLastWriteTimeUtc(record).AddSeconds(4));

        // And one whose record something else removed: nothing to report, and nothing left behind.
        var orphan = Path.Combine(launch.ShellRecords, "QVHOT_Session.0123.fatal");
        File.WriteAllText(orphan, "Process terminated.\n");

        LaunchAgain();

        var ended = launch.Sent().Where(e => e.Event == PipelineEvents.ReleaseSession).Select(e => JsonDocument.Parse(e.Properties).RootElement).First();
        Assert.Equal(
            (PipelineEvents.Crashed, 14L, "System.Environment.FailFast", "the game gave up", "Game.GiveUp()"),
            (ended.GetProperty("outcome").GetString(), ended.GetProperty("seconds").GetInt64(), ended.GetProperty("errorType").GetString(),
                ended.GetProperty("errorMessage").GetString(), ended.GetProperty("errorFrames").GetString()));
        Assert.False(File.Exists(fatal) || File.Exists(orphan));
        Assert.Single(Sessions());
    }

    [Fact]
    public void TheOpenSessionOfARunStillAliveIsNotReportedByTheLaunchesBesideIt()
    {
        LaunchAndRun(12);
        var open = Assert.Single(Directory.GetFiles(launch.ShellRecords, "QVHOT_Session.*"), p => !p.EndsWith(".lock", StringComparison.Ordinal));
        launch.Relaunch();

        // The first run lives on: it holds its lock, as its process would (the relaunch let go of this process's own).
        using (new FileStream(open + ".lock", FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            launch.BuildScene();
            launch.RunUntilGameStarted();
            LaunchAgain();
            Assert.Equal([PipelineEvents.Crashed], Sessions().Select(s => s.Outcome));
        }

        // Once no live run holds it, it is reported.
        LaunchAgain();
        Assert.Equal([0L, 0L, 10L], Sessions().Select(s => s.Seconds).Order());
    }

    private string OpenRecord() =>
        Assert.Single(Directory.GetFiles(launch.ShellRecords, "QVHOT_Session.*"), p => !p.EndsWith(".lock", StringComparison.Ordinal) && !p.EndsWith(".fatal", StringComparison.Ordinal));

    private void LaunchAndRun(int seconds)
    {
        launch.BuildScene();
        launch.RunUntilGameStarted();
        TestHost.Step(seconds * 4);
    }

    private void LaunchAgain()
    {
        launch.Relaunch();
        launch.BuildScene();
        launch.RunUntilGameStarted();
    }

    private static void Quit(QuitCause cause)
    {
        Application.Quit(cause);
        FrameLoop.Shutdown();
    }

    private List<(string File, string Sha, string Outcome, long Seconds, int Exceptions)> Sessions() =>
        [.. launch.Sent().Where(e => e.Event == PipelineEvents.ReleaseSession).Select(e =>
        {
            var p = JsonDocument.Parse(e.Properties).RootElement;
            return (p.GetProperty("file").GetString()!, p.GetProperty("SHA").GetString()!, p.GetProperty("outcome").GetString()!,
                p.GetProperty("seconds").GetInt64(), p.GetProperty("exceptions").GetInt32());
        })];
}
