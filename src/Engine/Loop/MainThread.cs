using System.Collections.Concurrent;

namespace Engine;

/// <summary>Work handed to the main thread from anywhere; run at the start of the next frame.</summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> Queue = new();
    private static readonly SemaphoreSlim Posted = new(0);
    private static int mainThreadId = Environment.CurrentManagedThreadId;

    public static bool IsCurrent => Environment.CurrentManagedThreadId == mainThreadId;

    public static void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        Queue.Enqueue(work);
        Posted.Release();
    }

    /// <summary>Blocks until work is queued (or already waits) or the timeout passes; for idle drivers and tests.</summary>
    public static bool WaitForWork(TimeSpan timeout) => !Queue.IsEmpty || Posted.Wait(timeout);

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
        while (Posted.Wait(0))
        {
        }
    }
}
