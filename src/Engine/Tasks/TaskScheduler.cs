/*
 * Steps iterator routines on behalf of components. Start runs a routine up to its first wait,
 * StepAll later resumes those whose wait is over, and both go through Step, which either records
 * what the routine yielded or hands the task to Complete. Complete takes the task off the shared
 * list and steps its waiters at once, so one ending can run through a chain of tasks. The list and
 * the snapshot buffer are static, so all callers share them.
 */
using System.Collections;

namespace Engine;

/// <summary>Runs the frame-stepped tasks of all components, once per frame after the update hooks.</summary>
internal static class TaskScheduler
{
    private static readonly List<FrameTask> Active = [];
    private static FrameTask[] snapshot = [];

    public static FrameTask Start(Component owner, IEnumerator routine)
    {
        var task = new FrameTask(owner, routine);
        Active.Add(task);
        Step(task);
        return task;
    }

    /// <summary>Steps every task that was waiting when the phase began and whose wait is over.</summary>
    public static void StepAll()
    {
        var count = Active.Count;
        if (count == 0)
        {
            return;
        }

        if (snapshot.Length < count)
        {
            snapshot = new FrameTask[Math.Max(count, snapshot.Length * 2)];
        }

        // Routines may start or end tasks while they run, which changes Active, so the loop walks
        // a copy. Tasks started meanwhile are first seen by the next call.
        Active.CopyTo(snapshot);
        for (var i = 0; i < count; i++)
        {
            var task = snapshot[i];
            snapshot[i] = null!;
            // A task further down the copy may have ended during an earlier step of this pass.
            if (!task.IsDone && IsReady(task))
            {
                Step(task);
            }
        }
    }

    public static void StopAll(Component owner)
    {
        foreach (var task in Active.ToArray())
        {
            if (task.Owner == owner)
            {
                Complete(task, null);
            }
        }
    }

    public static void Complete(FrameTask task, Exception? fault)
    {
        if (task.IsDone)
        {
            return;
        }

        task.MarkDone(fault);
        Active.Remove(task);
        var waiters = task.Waiters.ToArray();
        task.Waiters.Clear();

        // A waiting task resumes in the same frame its sub-task ends.
        foreach (var waiter in waiters)
        {
            if (!waiter.IsDone && waiter.WaitingOn == task)
            {
                Step(waiter);
            }
        }
    }

    public static void Reset()
    {
        Active.Clear();
        Array.Clear(snapshot);
    }

    /// <summary>
    /// A null yielded in frame 10 sets ResumeFrame to 11, so the task is ready from frame 11 on.
    /// </summary>
    private static bool IsReady(FrameTask task) =>
        task.WaitingOn is { } awaited ? awaited.IsDone : task.ResumeFrame <= Time.FrameCount;

    private static void Step(FrameTask task)
    {
        while (true)
        {
            task.WaitingOn = null;
            bool moved;
            try
            {
                moved = task.Routine.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception(e);
                Complete(task, e);
                return;
            }

            // A routine can end its own task while it runs, for instance through StopAll on its
            // owner; what it yielded then no longer counts.
            if (task.IsDone)
            {
                return;
            }

            if (!moved)
            {
                Complete(task, null);
                return;
            }

            switch (task.Routine.Current)
            {
                case null:
                    task.ResumeFrame = Time.FrameCount + 1;
                    return;
                // Tested before the FrameTask case, so waiting on something finished costs no
                // frame, and a task that gets a waiter below is still running and will reach
                // Complete.
                case IFrameAwaitable { IsDone: true }:
                    continue;
                case FrameTask sub:
                    task.WaitingOn = sub;
                    sub.Waiters.Add(task);
                    return;
                case IFrameAwaitable awaited:
                    task.WaitingOn = awaited;
                    return;
                default:
                    var error = new InvalidOperationException(
                        $"A task may yield null, a task or an awaitable, not {task.Routine.Current.GetType().FullName}.");
                    Log.Exception(error);
                    Complete(task, error);
                    return;
            }
        }
    }
}
