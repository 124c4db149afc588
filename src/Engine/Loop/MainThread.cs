namespace Engine;

/// <summary>Work handed to the main thread from anywhere; run at the start of the next frame.</summary>
public static class MainThread
{
    public static bool IsCurrent => Queue.IsCurrent;

    /// <summary>The current run's queue; background work keeps the one it started with, so a late result never reaches a later run.</summary>
    internal static MainThreadQueue Queue => EngineContext.Current.MainThread;

    public static void Post(Action work) => Queue.Post(work);

    /// <summary>Announces background work that will post its result with <see cref="PostExpected"/>.</summary>
    public static void ExpectPost() => Queue.ExpectPost();

    /// <summary>Posts the result of work announced with <see cref="ExpectPost"/>.</summary>
    public static void PostExpected(Action work) => Queue.PostExpected(work);

    /// <summary>
    /// Blocks while announced background work has not posted yet and nothing is queued, at most for the
    /// timeout; returns at once when nothing is expected. For drivers that step frames as fast as they can.
    /// </summary>
    public static void WaitForExpectedWork(TimeSpan timeout) => Queue.WaitForExpectedWork(timeout);
}
