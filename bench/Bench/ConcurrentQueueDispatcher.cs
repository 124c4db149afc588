using System.Collections.Concurrent;

namespace Bench;

/// <summary>The plainest main-thread dispatcher: a lock-free queue drained once per frame, no ids, no cancelling.</summary>
internal sealed class ConcurrentQueueDispatcher
{
    private readonly ConcurrentQueue<Action> queue = new();

    public void Queue(Action action) => queue.Enqueue(action);

    public void Step()
    {
        while (queue.TryDequeue(out var action))
        {
            action();
        }
    }
}
