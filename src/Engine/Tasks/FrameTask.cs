using System.Collections;

namespace Engine;

/// <summary>
/// A frame-stepped task: an iterator run on a component. Yield null to wait one frame, a task to wait
/// for it to end, or any <see cref="IFrameAwaitable"/> to wait until it is done.
/// </summary>
public sealed class FrameTask : IFrameAwaitable
{
    private readonly FrameScheduler scheduler;

    internal FrameTask(FrameScheduler scheduler, Component owner, IEnumerator routine)
    {
        this.scheduler = scheduler;
        Owner = owner;
        Routine = routine;
    }

    public FrameTaskState State { get; private set; }

    public bool IsDone => State != FrameTaskState.Running;

    /// <summary>The exception that ended the task, its own or that of a sub-task it waited on.</summary>
    public Exception? Fault { get; private set; }

    internal Component Owner { get; }

    internal IEnumerator Routine { get; }

    /// <summary>What the task waits on: null for the next frame, else a task or an awaitable.</summary>
    internal IFrameAwaitable? WaitingOn { get; set; }

    internal long ResumeFrame { get; set; }

    internal List<FrameTask> Waiters { get; } = [];

    /// <summary>True while one of its steps runs; its iterator cannot be disposed from inside.</summary>
    internal bool Stepping { get; set; }

    /// <summary>Done once the task has ended, however it ended: a waiter goes on even when the task failed or was stopped.</summary>
    public IFrameAwaitable Ended => new EndOf(this);

    /// <summary>Ends the task without running further steps; its finally blocks run, and so do those of its waiters.</summary>
    public void Stop() => scheduler.End(this, FrameTaskState.Stopped, null);

    internal void Finish(FrameTaskState state, Exception? fault)
    {
        State = state;
        Fault = fault;
    }

    private sealed class EndOf(FrameTask task) : IFrameAwaitable
    {
        public bool IsDone => task.IsDone;
    }
}
