using Engine;

namespace Shell.Tests.Dispatch;

/// <summary>Runs work handed to it in its next update, so a test can act at a chosen point of a frame.</summary>
internal sealed class FrameProbe : Component
{
    private readonly Queue<Action> next = new();

    public void OnNextUpdate(Action work) => next.Enqueue(work);

    protected override void OnUpdate()
    {
        while (next.TryDequeue(out var work))
        {
            work();
        }
    }
}
