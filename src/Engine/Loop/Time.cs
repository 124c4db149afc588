namespace Engine;

/// <summary>Frame time of the host. The loop feeds it from outside, so tests step exact frame lengths.</summary>
public static class Time
{
    private static float timeScale = 1f;

    /// <summary>Scaled length of the current frame in seconds.</summary>
    public static float DeltaTime { get; private set; }

    /// <summary>Real length of the current frame in seconds, unaffected by <see cref="TimeScale"/>.</summary>
    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since start.</summary>
    public static double GameTime { get; private set; }

    /// <summary>Real seconds since start, as given by the loop's clock.</summary>
    public static double RealTimeSinceStartup { get; private set; }

    /// <summary>Frames begun so far; the first frame is 1.</summary>
    public static long FrameCount { get; private set; }

    /// <summary>Frames per second the window backend aims at; -1 means as fast as possible.</summary>
    public static int TargetFrameRate { get; set; } = 60;

    public static float TimeScale
    {
        get => timeScale;
        set
        {
            if (value < 0 || float.IsNaN(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Time scale must be zero or positive.");
            }

            timeScale = value;
        }
    }

    internal static void BeginFrame(float unscaledSeconds)
    {
        FrameCount++;
        UnscaledDeltaTime = unscaledSeconds;
        DeltaTime = unscaledSeconds * timeScale;
        RealTimeSinceStartup += unscaledSeconds;
        GameTime += DeltaTime;
    }

    internal static void Reset()
    {
        timeScale = 1f;
        DeltaTime = 0;
        UnscaledDeltaTime = 0;
        GameTime = 0;
        RealTimeSinceStartup = 0;
        FrameCount = 0;
        TargetFrameRate = 60;
    }
}
