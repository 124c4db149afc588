using System.Reflection;
using Engine;

[assembly: AssemblyMetadata("GameContentVersion", "2")]

/// <summary>A release that starts well and then ends the process 1.5 s later, as a native crash would.</summary>
public static class GameStartByHotFix
{
    // Rooted here, so the timer lives until it fires.
    private static Timer? crash;

    public static void GameStartByHotFixMethod()
    {
        var version = typeof(GameStartByHotFix).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "GameContentVersion").Value;
        Log.Info("CrashingGame started, content version " + version);
        crash = new Timer(_ => Environment.FailFast("CrashingGame ends the process."), null, TimeSpan.FromSeconds(1.5), Timeout.InfiniteTimeSpan);
    }
}
