using System.Diagnostics;

namespace Engine;

/// <summary>The loop without a window: a real clock paced to the target frame rate, or a fixed step.</summary>
public sealed class HeadlessBackend : IFrameBackend
{
    private readonly float? fixedStep;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private TimeSpan last;

    /// <param name="fixedStep">Seconds every frame lasts, whatever the wall clock says; none for real time.</param>
    public HeadlessBackend(float? fixedStep = null) => this.fixedStep = fixedStep;

    public bool CloseRequested => false;

    public float NextFrame(int targetFrameRate)
    {
        if (fixedStep is { } step)
        {
            return step;
        }

        if (targetFrameRate > 0)
        {
            var due = last + TimeSpan.FromSeconds(1.0 / targetFrameRate);
            var wait = due - clock.Elapsed;
            if (wait > TimeSpan.Zero)
            {
                Thread.Sleep(wait);
            }
        }

        var now = clock.Elapsed;
        var seconds = (float)(now - last).TotalSeconds;
        last = now;
        return seconds;
    }

    public void PollInput()
    {
    }

    public void Render()
    {
    }
}
