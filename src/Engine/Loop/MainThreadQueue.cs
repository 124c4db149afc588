/*
 * Carries work from any thread to the main thread, which runs it in Drain. ExpectPost announces a
 * result still being made, and PostExpected later delivers it and settles that count.
 */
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
        // Enqueued before the count drops, so HasPendingWork cannot read false between the two
        // steps.
        Post(work);
        Interlocked.Decrement(ref expectedPosts);
    }

    public void WaitForExpectedWork(TimeSpan timeout)
    {
        if (queue.IsEmpty && Volatile.Read(ref expectedPosts) > 0)
        {
            posted.Wait(timeout);
        }
    }

    public void Drain()
    {
        // The count is taken once, so work that posts more work leaves it for the next Drain
        // instead of looping here.
        for (var pending = queue.Count; pending > 0 && queue.TryDequeue(out var work); pending--)
        {
            Guard.Run(work);
        }
    }
}
