namespace Engine;

/// <summary>Something a frame-stepped task can wait on: it resumes on the first frame that sees it done.</summary>
public interface IFrameAwaitable
{
    bool IsDone { get; }
}
