using Numbrook.Cdn.Signing;
using Numbrook.Serving;
using QUORVEX.HotUpdate;

namespace Numbrook.Cdn.Publishing;

/// <summary>One table of a published folder: whether it is signed and, when it is, its version, key and expiry, with a warning when it expires soon.</summary>
public sealed record TableStatus(string Table, bool Signed, long? Version, string? KeyId, DateTimeOffset? ExpiresAt, string? Warning)
{
    /// <summary>How long before its expiry a table is warned of.</summary>
    public static readonly TimeSpan WarnBefore = TimeSpan.FromDays(7);

    public bool Expired { get; init; }

    /// <summary>The folder's tables that exist, as they stand at <paramref name="now"/>.</summary>
    public static IReadOnlyList<TableStatus> Read(string root, DateTimeOffset now) =>
        [.. new[] { PublishedLayout.CdnTable, PublishedLayout.LocalDebugTable }.Where(t => File.Exists(Path.Combine(root, t))).Select(table =>
        {
            if (!File.Exists(Path.Combine(root, table + TableSignature.FileSuffix)) || TableSigner.ReadMetadata(root, table)?.Metadata is not { } metadata)
            {
                return new TableStatus(table, File.Exists(Path.Combine(root, table + TableSignature.FileSuffix)), null, null, null, null);
            }

            var left = metadata.ExpiresAt - now;
            var warning = left <= TimeSpan.Zero ? $"{table} expired at {metadata.ExpiresAt:u}: devices refuse it until it is signed again (cdn resign)."
                : left < WarnBefore ? $"{table} expires at {metadata.ExpiresAt:u}, in {Left(left)}: devices refuse it after that; renew it with cdn resign."
                : null;
            return new TableStatus(table, true, metadata.Version, metadata.KeyId, metadata.ExpiresAt, warning) { Expired = left <= TimeSpan.Zero };
        })];

    /// <summary>The time left, rounded down, never up, as a deadline must be: days under a week, then hours, then minutes.</summary>
    private static string Left(TimeSpan left) =>
        left >= TimeSpan.FromDays(1) ? Count(Math.Floor(left.TotalDays * 10) / 10, "day")
        : left >= TimeSpan.FromHours(1) ? Count(Math.Floor(left.TotalHours), "hour")
        : left >= TimeSpan.FromMinutes(1) ? Count(Math.Floor(left.TotalMinutes), "minute")
        : "less than a minute";

    private static string Count(double value, string unit) =>
        value.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture) + " " + unit + (value == 1 ? string.Empty : "s");
}
