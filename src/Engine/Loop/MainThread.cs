using System.Collections.Concurrent;

namespace Engine;

/// <summary>Work handed to the main thread from anywhere; run at the start of the next frame.</summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> Queue = new();
    private static readonly SemaphoreSlim Posted = new(0);
    private static int mainThreadId = Environment.CurrentManagedThreadId;
    private static int expectedPosts;

    public static bool IsCurrent => Environment.CurrentManagedThreadId == mainThreadId;

    public static void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        Queue.Enqueue(work);
        Posted.Release();
    }

    /// <summary>Announces background work that will post its result with <see cref="PostExpected"/>.</summary>
    public static void ExpectPost() => Interlocked.Increment(ref expectedPosts);

    /// <summary>Posts the result of work announced with <see cref="ExpectPost"/>.</summary>
    public static void PostExpected(Action work)
    {
        Post(work);
        Interlocked.Decrement(ref expectedPosts);
    }

    /// <summary>
    /// Blocks while announced background work has not posted yet and nothing is queued, at most for the
    /// timeout; returns at once when nothing is expected. For drivers that step frames as fast as they can.
    /// </summary>
    public static void WaitForExpectedWork(TimeSpan timeout)
    {
        if (Queue.IsEmpty && Volatile.Read(ref expectedPosts) > 0)
        {
            Posted.Wait(timeout);
        }
    }

    internal static void BindToCurrentThread() => mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Runs what was queued before this call; work queued meanwhile waits for the next frame.</summary>
    internal static void Drain()
    {
        for (var pending = Queue.Count; pending > 0 && Queue.TryDequeue(out var work); pending--)
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    internal static void Clear()
    {
        Queue.Clear();
        expectedPosts = 0;
        while (Posted.Wait(0))
        {
        }
    }
}
