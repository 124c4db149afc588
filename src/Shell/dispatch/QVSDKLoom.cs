using System.Runtime.ExceptionServices;
using System.Runtime.InteropServices;
using Engine;

namespace QUORVEX.QVSDKFramework;

/// <summary>
/// Carries work from any thread to the main thread: after a delay in game time, or on the next frame.
/// Each queued action gets an id by which it can be cancelled while it still waits.
/// </summary>
public class QVSDKLoom : QVSDKMonoSingleton<QVSDKLoom>
{
    private readonly Lock delayedLock = new();
    private readonly Lock nextFrameLock = new();
    private readonly List<DelayedQueueItem> _delayed = [];
    private readonly List<DelayedQueueItem> _delayedNextFrame = [];
    private readonly List<DelayedQueueItem> _currentDelayed = [];
    private long curFrameIndex;
    private int idCount;
    private readonly List<int> cancelList_1 = [];
    private readonly List<int> cancelList_2 = [];

    // Main-thread scratch for the ids being cancelled, reused by both queues.
    private readonly HashSet<int> cancelling = [];

    /// <summary>Runs the action on the main thread once <paramref name="dt"/> seconds of game time have passed.</summary>
    public int QueueOnMainThread(Action action, float dt)
    {
        lock (delayedLock)
        {
            var id = Interlocked.Increment(ref idCount);
            _delayed.Add(new DelayedQueueItem { id = id, dtime = dt, func = action });
            return id;
        }
    }

    /// <summary>Runs the action on the main thread at the next frame's step.</summary>
    public int QueueOnMainThreadNextFrame(Action action)
    {
        lock (nextFrameLock)
        {
            var id = Interlocked.Increment(ref idCount);
            _delayedNextFrame.Add(new DelayedQueueItem { id = id, func = action, frameIndex = Interlocked.Read(ref curFrameIndex) });
            return id;
        }
    }

    /// <summary>Drops the delayed item with this id at the next step, if it is still waiting then.</summary>
    public void CancelQueueOnMainThreadByID(int id)
    {
        lock (delayedLock)
        {
            cancelList_1.Add(id);
        }
    }

    /// <summary>Drops the next-frame item with this id at the next step, if it is still waiting then.</summary>
    public void CancelQueueOnMainThreadNextFrameByID(int id)
    {
        lock (nextFrameLock)
        {
            cancelList_2.Add(id);
        }
    }

    /// <summary>
    /// Runs the action on a background pool thread and returns at once. What escapes the action is raised
    /// again on the main thread, where the host reports it.
    /// </summary>
    public void RunAsync(Action action)
    {
        _ = Task.Run(() =>
        {
            Thread.CurrentThread.IsBackground = true;
            try
            {
                action();
            }
            catch (Exception e)
            {
                MainThread.Post(ExceptionDispatchInfo.Capture(e).Throw);
            }
        });
    }

    /// <summary>The per-frame step: cancellations, then the due delayed items, then the due next-frame items.</summary>
    protected override void OnUpdate()
    {
        lock (delayedLock)
        {
            DropCancelled(_delayed, cancelList_1);
            if (_delayed.Count > 0)
            {
                TakeDueDelayed(Time.DeltaTime);
            }
        }

        lock (nextFrameLock)
        {
            DropCancelled(_delayedNextFrame, cancelList_2);
            TakeDueNextFrame();
        }

        RunBatch();
        Interlocked.Increment(ref curFrameIndex);
    }

    private void DropCancelled(List<DelayedQueueItem> queue, List<int> cancels)
    {
        if (cancels.Count == 0)
        {
            return;
        }

        cancelling.Clear();
        foreach (var id in cancels)
        {
            cancelling.Add(id);
        }

        cancels.Clear();
        var items = CollectionsMarshal.AsSpan(queue);
        var kept = 0;
        foreach (var item in items)
        {
            if (!cancelling.Contains(item.id))
            {
                items[kept++] = item;
            }
        }

        queue.RemoveRange(kept, items.Length - kept);
    }

    private void TakeDueDelayed(float frameTime)
    {
        var items = CollectionsMarshal.AsSpan(_delayed);
        var kept = 0;
        foreach (ref var item in items)
        {
            item.dtime -= frameTime;
            if (item.dtime <= 0)
            {
                _currentDelayed.Add(item);
            }
            else
            {
                items[kept++] = item;
            }
        }

        _delayed.RemoveRange(kept, items.Length - kept);
    }

    private void TakeDueNextFrame()
    {
        // Newest first: the batch takes due next-frame items from the end of the queue.
        var items = CollectionsMarshal.AsSpan(_delayedNextFrame);
        for (var i = items.Length - 1; i >= 0; i--)
        {
            if (items[i].frameIndex < curFrameIndex)
            {
                _currentDelayed.Add(items[i]);
            }
        }

        var kept = 0;
        foreach (var item in items)
        {
            if (item.frameIndex >= curFrameIndex)
            {
                items[kept++] = item;
            }
        }

        _delayedNextFrame.RemoveRange(kept, items.Length - kept);
    }

    private void RunBatch()
    {
        // One failing action is reported and the rest of the batch still runs: nothing taken is lost.
        foreach (var item in CollectionsMarshal.AsSpan(_currentDelayed))
        {
            try
            {
                item.func!();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }

        _currentDelayed.Clear();
    }

    private struct DelayedQueueItem
    {
        public int id;
        public float dtime;
        public Action? func;
        public long frameIndex;
    }
}
