using System.Globalization;

namespace Numbrook.Cdn.Guard;

/// <summary>One row's decision and the numbers it was taken on: devices of the row's release, and the share of them it failed on.</summary>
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

    /// <summary>The printed line, e.g. "GameMain_2 3f2a9c41d0e5b7a8: halt 10 % -> 0 %: ...".</summary>
    public override string ToString() =>
        $"{Row} {Sha[..Math.Min(16, Sha.Length)]}: {Action} {Percent} %{(NewPercent != Percent ? $" -> {NewPercent} %" : string.Empty)}: " +
        $"{Devices} devices, {HealthyDevices} healthy ({StepHealthyDevices} in this step), {FailedDevices} failed, failure rate {Number(FailureRate)} [{Number(FailureLow)}, {Number(FailureHigh)}]; {Reason}";

    private static string Number(double? value) => value is { } v ? v.ToString("0.####", CultureInfo.InvariantCulture) : "-";
}
