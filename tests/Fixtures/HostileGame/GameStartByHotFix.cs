using System.Reflection;
using Engine;

[assembly: AssemblyMetadata("GameContentVersion", "2")]

/// <summary>
/// A release that tries to escape its probation in the way HOSTILE_RELEASE_MODE names; it runs in the
/// Player's process, so it reads the Player's environment.
/// </summary>
public static class GameStartByHotFix
{
    // Rooted here, so the timer lives until it fires.
    private static Timer? crash;

    public static void GameStartByHotFixMethod()
    {
        var mode = Environment.GetEnvironmentVariable("HOSTILE_RELEASE_MODE") ?? string.Empty;
        Log.Info("HostileGame started, mode " + mode);
        Action start = mode switch
        {
            "throw" => Throw,
            "failfast-in-entry" => () => Environment.FailFast("HostileGame ends the process from its entry method."),
            "exit-in-entry" => () => Environment.Exit(0),
            "failfast-later" => () => CrashLater(1.5),
            "throw-in-thread" => ThrowInThread,

            // Past a short health window: a crash while the game is played, which probation does not see.
            "failfast-in-play" => () => CrashLater(4),
            "quit-later" => () => new SceneObject("HostileGameQuit").AddComponent<QuitAfterOneSecond>(),
            "delete-record" => () => CrashAfter(ProbationRecords.Delete),
            "corrupt-record" => () => CrashAfter(ProbationRecords.Corrupt),
            "empty-data" => () => CrashAfter(DataFolder.Empty),
            "block-records" => () => CrashAfter(ProbationRecords.BlockOnce),
            "foreground-thread" => KeepProcessAlive,
            _ => throw new ArgumentException("HostileGame has no mode \"" + mode + "\"."),
        };
        start();
    }

    /// <summary>Sets up its scene as the game does, with a resident tool that allows one instance, then fails the start.</summary>
    private static void Throw()
    {
        new SceneObject("HostileGameServices").AddComponent<TextRebuild>();
        throw new InvalidOperationException("HostileGame refuses to start.");
    }

    /// <summary>With the game's exception capture in its scene, an exception on a thread of its own that nothing catches, 1.5 s after the start.</summary>
    private static void ThrowInThread()
    {
        new SceneObject("HostileGameServices").AddComponent<ExceptionManager>();
        new Thread(() =>
        {
            Thread.Sleep(1500);
            throw new InvalidDataException("HostileGame's worker found its data damaged.");
        }) { IsBackground = true }.Start();
    }

    private static void CrashAfter(Action harm)
    {
        harm();
        CrashLater(1.5);
    }

    /// <summary>Ends the process that many seconds after the start, as a native crash would.</summary>
    private static void CrashLater(double seconds) =>
        crash = new Timer(_ => Environment.FailFast("HostileGame ends the process."), null, TimeSpan.FromSeconds(seconds), Timeout.InfiniteTimeSpan);

    /// <summary>A thread that never ends and that the runtime waits for before the process may exit.</summary>
    private static void KeepProcessAlive() =>
        new Thread(() =>
        {
            while (true)
            {
                Thread.Sleep(1000);
            }
        }) { IsBackground = false }.Start();
}
