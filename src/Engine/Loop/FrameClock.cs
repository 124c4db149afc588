/*
 * Keeps scaled and real time side by side, both advanced by one BeginFrame call per frame.
 */
namespace Engine;

/// <summary>The frame time of one run; <see cref="Time"/> reads the current run's.</summary>
internal sealed class FrameClock
{
    private float timeScale = 1f;

    public float DeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    public double GameTime { get; private set; }

    public double RealTimeSinceStartup { get; private set; }

    public long FrameCount { get; private set; }

    public int TargetFrameRate { get; set; } = 60;

    public float TimeScale
    {
        get => timeScale;
        set
        {
            // NaN needs its own test because NaN < 0 is false.
            if (value < 0 || float.IsNaN(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Time scale must be zero or positive.");
            }

            timeScale = value;
        }
    }

    public void BeginFrame(float unscaledSeconds)
    {
        FrameCount++;
        UnscaledDeltaTime = unscaledSeconds;
        // A 0.02 s frame at scale 0.5 adds 0.01 to GameTime and 0.02 to RealTimeSinceStartup; at
        // scale 0 game time stands still while frames still count.
        DeltaTime = unscaledSeconds * timeScale;
        RealTimeSinceStartup += unscaledSeconds;
        GameTime += DeltaTime;
    }
}
