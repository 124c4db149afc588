/*
 * Carries a load result between processes as one prefixed JSON line, written by ToLine and read
 * back by FromLine; both use the source-generated camelCase context, which also serializes the
 * run's summary.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace UserDataKillHarness;

/// <summary>What a writer found when it loaded the store: the one line it prints before it writes.</summary>
internal sealed record LoadReport(long State, bool Repaired, string? Problem, IReadOnlyList<string> Errors)
{
    public const string Prefix = "loaded ";

    public string ToLine() => Prefix + JsonSerializer.Serialize(this, ReportJson.Default.LoadReport);

    /// <summary>
    /// A null or unprefixed line gives null, while broken JSON after the prefix throws a
    /// JsonException.
    /// </summary>
    public static LoadReport? FromLine(string? line) =>
        line is not null && line.StartsWith(Prefix, StringComparison.Ordinal)
            ? JsonSerializer.Deserialize(line.AsSpan(Prefix.Length), ReportJson.Default.LoadReport)
            : null;
}

[JsonSerializable(typeof(LoadReport))]
[JsonSerializable(typeof(KillSummary))]
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
internal sealed partial class ReportJson : JsonSerializerContext;
