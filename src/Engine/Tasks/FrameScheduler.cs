using System.Collections;

namespace Engine;

/// <summary>
/// Runs the frame-stepped tasks of all components, once per frame after the update hooks. A task that
/// fails or is stopped takes every task waiting on it along, and each of them has its iterator disposed.
/// </summary>
/// <param name="isMainThread">Whether the calling thread is the run's main thread, the only one tasks start on.</param>
/// <param name="clock">The run's frame clock, which says when a task waiting a frame is due.</param>
internal sealed class FrameScheduler(Func<bool> isMainThread, FrameClock clock)
{
    private readonly List<FrameTask> active = [];
    private FrameTask[] snapshot = [];

    public FrameTask Start(Component owner, IEnumerator routine)
    {
        if (!isMainThread())
        {
            throw new InvalidOperationException("Tasks start on the main thread; post the start there.");
        }

        var task = new FrameTask(this, owner, routine);
        active.Add(task);
        Step(task);
        return task;
    }

    /// <summary>Steps every task that was waiting when the phase began and whose wait is over; nothing to do without tasks.</summary>
    public void StepAll()
    {
        var count = active.Count;
        if (count == 0)
        {
            return;
        }

        if (snapshot.Length < count)
        {
            snapshot = new FrameTask[Math.Max(count, snapshot.Length * 2)];
        }

        active.CopyTo(snapshot);
        for (var i = 0; i < count; i++)
        {
            var task = snapshot[i];
            snapshot[i] = null!;
            if (!task.IsDone && IsReady(task))
            {
                Step(task);
            }
        }
    }

    public void StopAll(Component owner)
    {
        foreach (var task in active.ToArray())
        {
            if (task.Owner == owner)
            {
                End(task, FrameTaskState.Stopped, null);
            }
        }
    }

    public void End(FrameTask task, FrameTaskState state, Exception? fault)
    {
        if (task.IsDone)
        {
            return;
        }

        task.Finish(state, fault);
        active.Remove(task);
        if (!task.Stepping)
        {
            DisposeRoutine(task);
        }

        var waiters = task.Waiters.ToArray();
        task.Waiters.Clear();
        foreach (var waiter in waiters)
        {
            if (waiter.IsDone || waiter.WaitingOn != task)
            {
                continue;
            }

            // A waiter resumes in the frame its sub-task completes, and never past one that did not.
            if (state == FrameTaskState.Completed)
            {
                Step(waiter);
            }
            else
            {
                End(waiter, state, fault);
            }
        }
    }

    private bool IsReady(FrameTask task) =>
        task.WaitingOn is { } awaited ? awaited.IsDone : task.ResumeFrame <= clock.FrameCount;

    private void Step(FrameTask task)
    {
        task.Stepping = true;
        try
        {
            Advance(task);
        }
        finally
        {
            task.Stepping = false;
            if (task.IsDone)
            {
                DisposeRoutine(task);
            }
        }
    }

    private void Advance(FrameTask task)
    {
        while (true)
        {
            task.WaitingOn = null;
            var moved = Guard.Run(static routine => routine.MoveNext(), task.Routine, out var fault);
            if (fault is not null)
            {
                End(task, FrameTaskState.Faulted, fault);
                return;
            }

            if (task.IsDone)
            {
                return;
            }

            if (!moved)
            {
                End(task, FrameTaskState.Completed, null);
                return;
            }

            switch (task.Routine.Current)
            {
                case null:
                    task.ResumeFrame = clock.FrameCount + 1;
                    return;
                case FrameTask { State: FrameTaskState.Completed }:
                    continue;
                case FrameTask { IsDone: true } ended:
                    End(task, ended.State, ended.Fault);
                    return;
                case FrameTask sub:
                    task.WaitingOn = sub;
                    sub.Waiters.Add(task);
                    return;
                case IFrameAwaitable { IsDone: true }:
                    continue;
                case IFrameAwaitable awaited:
                    task.WaitingOn = awaited;
                    return;
                default:
                    var error = new InvalidOperationException(
                        $"A task may yield null, a task or an awaitable, not {task.Routine.Current.GetType().FullName}.");
                    Log.Exception(error);
                    End(task, FrameTaskState.Faulted, error);
                    return;
            }
        }
    }

    private static void DisposeRoutine(FrameTask task)
    {
        if (task.Routine is IDisposable disposable)
        {
            Guard.Run(disposable.Dispose);
        }
    }
}
