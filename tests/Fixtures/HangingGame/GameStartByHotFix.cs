using Engine;

/// <summary>A release whose entry method never returns: the main thread never draws another frame.</summary>
public static class GameStartByHotFix
{
    public static void GameStartByHotFixMethod()
    {
        Log.Info("HangingGame started");
        Thread.Sleep(Timeout.Infinite);
    }
}
