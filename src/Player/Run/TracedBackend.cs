using Engine;

namespace Player.Run;

/// <summary>Passes the loop's calls to the real backend and marks the moment the first frame has been shown.</summary>
public sealed class TracedBackend(IFrameBackend inner) : IFrameBackend
{
    private bool shown;

    public bool CloseRequested => inner.CloseRequested;

    public float NextFrame(int targetFrameRate) => inner.NextFrame(targetFrameRate);

    public void PollInput() => inner.PollInput();

    public void Render()
    {
        inner.Render();
        if (!shown)
        {
            shown = true;
            LaunchTrace.Mark("first frame");
        }
    }
}
