namespace Numbrook.Cdn.Guard;

/// <summary>The names of the rules a guard decision can be taken by, as the journal and the printed line name them.</summary>
public static class GuardRules
{
    /// <summary>Recalled: the failure rate's lower bound is above the recall limit.</summary>
    public const string RecallLimit = "recall-limit";

    /// <summary>Halted: the failure rate's lower bound is above the failure limit.</summary>
    public const string FailureLimit = "failure-limit";

    /// <summary>Held: its release is recalled, and the row offers it to no one.</summary>
    public const string Recalled = "recalled";

    /// <summary>Held: halted by the guard or paused; only resume offers or ramps it again.</summary>
    public const string Halted = "halted";

    /// <summary>Held: the row offers its release to no device (Percent 0).</summary>
    public const string NotOffered = "not-offered";

    /// <summary>Held, not halted: too few devices with a known outcome for a verdict, while the failed share is above the limit.</summary>
    public const string TooFewDevices = "min-devices";

    /// <summary>Held, not halted: the failed share is above the limit, but its lower bound is not.</summary>
    public const string FailureUncertain = "failure-uncertain";

    /// <summary>Held: the row is not ramped, so there is no step to advance to.</summary>
    public const string NoRamp = "no-ramp";

    /// <summary>Held: the ramp is at its last step.</summary>
    public const string LastStep = "last-step";

    /// <summary>Held: the step has fewer healthy devices of its own than a step needs.</summary>
    public const string StepHealthy = "min-healthy";

    /// <summary>Held: the failure rate's upper bound is not under the limit.</summary>
    public const string FailureHigh = "failure-high";

    /// <summary>Advanced: the step has its healthy devices and the upper bound is under the limit.</summary>
    public const string RampStep = "ramp-step";
}
