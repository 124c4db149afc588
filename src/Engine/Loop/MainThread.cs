namespace Engine;

/// <summary>Work handed to the main thread from anywhere; run at the start of the next frame.</summary>
public static class MainThread
{
    public static bool IsCurrent => Queue.IsCurrent;

    private static MainThreadQueue Queue => EngineContext.Current.MainThread;

    public static void Post(Action work) => Queue.Post(work);

    /// <summary>Announces background work that will post its result through the returned handle.</summary>
    public static ExpectedPost ExpectPost()
    {
        var queue = Queue;
        queue.ExpectPost();
        return new ExpectedPost(queue);
    }

    /// <summary>Whether announced background work has yet to post, or posted work has yet to run.</summary>
    public static bool HasPendingWork => Queue.HasPendingWork;

    /// <summary>
    /// Blocks while announced background work has not posted yet and nothing is queued, at most for the
    /// timeout; returns at once when nothing is expected. For drivers that step frames as fast as they can.
    /// </summary>
    public static void WaitForExpectedWork(TimeSpan timeout) => Queue.WaitForExpectedWork(timeout);

    /// <summary>
    /// Blocks until every announced piece of background work has posted, at most for the timeout; for drivers
    /// that count the frames a piece of work takes apart from how long its background part runs.
    /// </summary>
    public static void WaitForAllExpectedWork(TimeSpan timeout) => Queue.WaitForAllExpectedWork(timeout);
}
