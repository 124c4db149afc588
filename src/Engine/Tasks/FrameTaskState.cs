namespace Engine;

/// <summary>Where a frame-stepped task is: still running, or how it ended.</summary>
public enum FrameTaskState
{
    Running,
    Completed,
    Faulted,
    Stopped,
}
