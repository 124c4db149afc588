namespace QUORVEX.HotUpdate;

/// <summary>How long a new release is watched before it counts as healthy, and when it is given up.</summary>
public static class ProbationSettings
{
    public const double DefaultHealthWindowSeconds = 10;
    public const int DefaultFailedStartsToRollBack = 2;
    public const double DefaultHangSeconds = 10;

    /// <summary>Real seconds of drawn frames after which a release on probation is healthy.</summary>
    public static double HealthWindowSeconds { get; set; } = DefaultHealthWindowSeconds;

    /// <summary>Failed starts in a row after which a release is rolled back; one swipe-away is no verdict.</summary>
    public static int FailedStartsToRollBack { get; set; } = DefaultFailedStartsToRollBack;

    /// <summary>Seconds without a drawn frame after which the main thread counts as hung.</summary>
    public static double HangSeconds { get; set; } = DefaultHangSeconds;

    internal static void Reset()
    {
        HealthWindowSeconds = DefaultHealthWindowSeconds;
        FailedStartsToRollBack = DefaultFailedStartsToRollBack;
        HangSeconds = DefaultHangSeconds;
    }
}
