using System.Text.Json.Serialization;

namespace ReleaseKillHarness;

/// <param name="Kills">Players killed.</param>
/// <param name="CheckedLaunches">Launches after a kill that were watched until their game started.</param>
/// <param name="RollBacks">Roll-backs the devices reported.</param>
/// <param name="Violations">Checked launches that went wrong.</param>
/// <param name="FirstViolations">What the first few of them were.</param>
internal sealed record KillSummary(int Kills, int CheckedLaunches, int RollBacks, int Violations, IReadOnlyList<string> FirstViolations);

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(KillSummary))]
internal sealed partial class SummaryJson : JsonSerializerContext;
