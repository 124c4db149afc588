using System.Collections.Concurrent;

namespace Engine;

/// <summary>One run's queue of work for its main thread, and the count of results announced to it.</summary>
internal sealed class MainThreadQueue(int mainThreadId)
{
    private readonly ConcurrentQueue<Action> queue = new();
    private readonly SemaphoreSlim posted = new(0);
    private int expectedPosts;

    public bool IsCurrent => Environment.CurrentManagedThreadId == mainThreadId;

    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        queue.Enqueue(work);
        posted.Release();
    }

    public void ExpectPost() => Interlocked.Increment(ref expectedPosts);

    public bool HasPendingWork => Volatile.Read(ref expectedPosts) > 0 || !queue.IsEmpty;

    public void PostExpected(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        queue.Enqueue(work);

        // Counted off before the wake-up, so a waiter that wakes sees the work both queued and no longer expected.
        Interlocked.Decrement(ref expectedPosts);
        posted.Release();
    }

    public void WaitForExpectedWork(TimeSpan timeout) => WaitWhile(() => queue.IsEmpty && Volatile.Read(ref expectedPosts) > 0, timeout);

    public void WaitForAllExpectedWork(TimeSpan timeout) => WaitWhile(() => Volatile.Read(ref expectedPosts) > 0, timeout);

    public void Drain()
    {
        for (var pending = queue.Count; pending > 0 && queue.TryDequeue(out var work); pending--)
        {
            Guard.Run(work);
        }
    }

    private void WaitWhile(Func<bool> condition, TimeSpan timeout)
    {
        // The semaphore also counts posts already drained, so a wake-up is only a cue to look again.
        var deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        while (condition())
        {
            var left = deadline - Environment.TickCount64;
            if (left <= 0 || !posted.Wait(TimeSpan.FromMilliseconds(left)))
            {
                return;
            }
        }
    }
}
