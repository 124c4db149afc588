using System.Globalization;

namespace Numbrook.Cdn.Guard;

/// <summary>
/// One row's decision and the numbers it was taken on: devices of the row's release, those whose outcome is known,
/// and the share of these it failed on; <see cref="Rule"/> names the rule that decided and <see cref="Reason"/> says why.
/// </summary>
public sealed record GuardDecision(
    DateTimeOffset Time,
    string Row,
    string Sha,
    string Action,
    int Percent,
    int NewPercent,
    long Devices,
    long HealthyDevices,
    long StepHealthyDevices,
    long FailedDevices,
    double? FailureRate,
    double? FailureLow,
    double? FailureHigh,
    string Reason)
{
    public const string Halt = "halt";
    public const string Recall = "recall";
    public const string Advance = "advance";
    public const string Hold = "hold";

    /// <summary>The rule that decided, one of <see cref="GuardRules"/>; none in journals from before rules were named.</summary>
    public string? Rule { get; init; }

    /// <summary>The ramp step the row stood at (1 for the first); none when it is not ramped.</summary>
    public int? Step { get; init; }

    /// <summary>Devices whose outcome is known, healthy or failed: the failure rate is over them.</summary>
    public long KnownDevices { get; init; }

    /// <summary>Set on the journal's periodic line of a decision that did not change since the line before.</summary>
    public bool Summary { get; init; }

    /// <summary>Whether <paramref name="other"/> decided the same on the same release: numbers aside.</summary>
    public bool SameAs(GuardDecision other) =>
        (Row, Sha, Action, Rule, Percent, NewPercent, Step) == (other.Row, other.Sha, other.Action, other.Rule, other.Percent, other.NewPercent, other.Step);

    /// <summary>The printed line, e.g. "GameMain_2 3f2a9c41d0e5b7a8: halt 10 % -> 0 %: ...".</summary>
    public override string ToString() =>
        $"{Row} {Sha[..Math.Min(16, Sha.Length)]}: {Action} {Percent} %{(NewPercent != Percent ? $" -> {NewPercent} %" : string.Empty)}: " +
        $"{Devices} devices, {HealthyDevices} healthy ({StepHealthyDevices} in this step), {FailedDevices} failed, {KnownDevices} with a known outcome, " +
        $"failure rate {Number(FailureRate)} [{Number(FailureLow)}, {Number(FailureHigh)}]; {Reason}{(Rule is null ? string.Empty : $" ({Rule})")}";

    public static string Number(double? value) => value is { } v ? v.ToString("0.####", CultureInfo.InvariantCulture) : "-";
}
