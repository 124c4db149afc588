namespace Engine;

/// <summary>Frame time of the host. The loop feeds it from outside, so tests step exact frame lengths.</summary>
public static class Time
{
    private static FrameClock Clock => EngineContext.Current.Clock;

    /// <summary>Scaled length of the current frame in seconds.</summary>
    public static float DeltaTime => Clock.DeltaTime;

    /// <summary>Real length of the current frame in seconds, unaffected by <see cref="TimeScale"/>.</summary>
    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;

    /// <summary>Scaled seconds since start.</summary>
    public static double GameTime => Clock.GameTime;

    /// <summary>Real seconds since start, as given by the loop's clock.</summary>
    public static double RealTimeSinceStartup => Clock.RealTimeSinceStartup;

    /// <summary>Frames begun so far; the first frame is 1.</summary>
    public static long FrameCount => Clock.FrameCount;

    /// <summary>Frames per second the window backend aims at; -1 means as fast as possible.</summary>
    public static int TargetFrameRate
    {
        get => Clock.TargetFrameRate;
        set => Clock.TargetFrameRate = value;
    }

    public static float TimeScale
    {
        get => Clock.TimeScale;
        set => Clock.TimeScale = value;
    }
}
