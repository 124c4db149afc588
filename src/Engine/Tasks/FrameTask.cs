using System.Collections;

namespace Engine;

/// <summary>
/// A frame-stepped task: an iterator run on a component. Yield null to wait one frame, a task to wait
/// for it to end, or any <see cref="IFrameAwaitable"/> to wait until it is done.
/// </summary>
public sealed class FrameTask : IFrameAwaitable
{
    internal FrameTask(Component owner, IEnumerator routine)
    {
        Owner = owner;
        Routine = routine;
    }

    public bool IsDone { get; private set; }

    /// <summary>The exception that ended the task, if one did.</summary>
    public Exception? Fault { get; private set; }

    internal Component Owner { get; }

    internal IEnumerator Routine { get; }

    /// <summary>What the task waits on: null for the next frame, else a task or an awaitable.</summary>
    internal IFrameAwaitable? WaitingOn { get; set; }

    internal long ResumeFrame { get; set; }

    internal List<FrameTask> Waiters { get; } = [];

    /// <summary>Ends the task without running further steps.</summary>
    public void Stop() => TaskScheduler.Complete(this, null);

    internal void MarkDone(Exception? fault)
    {
        IsDone = true;
        Fault = fault;
    }
}
