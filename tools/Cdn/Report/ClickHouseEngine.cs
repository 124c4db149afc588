using System.Globalization;
using System.Text.Json;
using Numbrook.Serving.Collector;

namespace Numbrook.Cdn.Report;

/// <summary>
/// The report's query on ClickHouse's embedded engine, over the files in columns: a closed day from its copy,
/// any other file copied into columns first, in a temporary folder deleted after the run.
/// </summary>
internal static class ClickHouseEngine
{
    private const string Format = "JSONCompactEachRowWithNamesAndTypes";
    private static readonly Lazy<string> Query = new(() => ReportQuery.Text("clickhouse.sql"));

    // The engine's session is one per process: a run defines its views and reads them before the next one begins.
    private static readonly object Run = new();

    // Each file is a Parquet file named by its place in the list; the place gives its name back and orders its lines, as the numbered read does.
    private const string Lines = """
        CREATE OR REPLACE VIEW read_lines AS
        SELECT {0}[k] AS file, coalesce(nullif(device, ''), {0}[k]) AS device, bitShiftLeft(toInt64(k) - 1, 40) + line AS seq, channel, event, properties,
               {1} OR coalesce(verified, false) OR coalesce(device, '') = '' AS counted
        FROM (SELECT *, toUInt64(substring(_file, 1, 6)) AS k FROM file({2}, Parquet));
        """;

    private const string NoLines = """
        CREATE OR REPLACE VIEW read_lines AS
        SELECT NULL::Nullable(String) AS file, NULL::Nullable(String) AS device, NULL::Nullable(Int64) AS seq, NULL::Nullable(String) AS channel,
               NULL::Nullable(String) AS event, NULL::Nullable(String) AS properties, false AS counted
        WHERE 0;
        """;

    private const string CountedLines = """
        CREATE OR REPLACE VIEW lines AS
        SELECT file, device, seq, channel, event, properties FROM read_lines WHERE counted;
        """;

    /// <summary>The funnel (its failed fetches per StatusCode as a map), the releases, the errors, and the events per file counted and not.</summary>
    public static ((string[] Columns, List<object?[]> Values, HashSet<string> Numbers) Funnel, ReportTable Releases, ReportTable Errors, Dictionary<string, (long Events, long Unverified)> Events) Read(
        List<string> readable, IReadOnlyDictionary<string, long> closed, bool countUnverified)
    {
        var folder = Directory.CreateTempSubdirectory("numbrook-clickhouse-").FullName;
        try
        {
            Parallel.For(0, readable.Count, k =>
            {
                var target = Path.Combine(folder, (k + 1).ToString("D6", CultureInfo.InvariantCulture) + DayClosing.Extension);
                if (closed.ContainsKey(readable[k]))
                {
                    File.CreateSymbolicLink(target, Path.GetFullPath(DayClosing.ClosedPathOf(readable[k])));
                }
                else
                {
                    DayClosing.WriteColumns(readable[k], target);
                }
            });

            var names = "[" + string.Join(", ", readable.Select(Literal)) + "]";
            var lines = readable.Count == 0 ? NoLines
                : string.Format(CultureInfo.InvariantCulture, Lines, names, countUnverified ? "true" : "false", Literal(Path.Combine(folder, "*" + DayClosing.Extension)));
            lock (Run)
            {
                ChdbLibrary.Query(lines + CountedLines + Query.Value, Format);
                var events = Values(ChdbLibrary.Query("SELECT file, countIf(event IS NOT NULL AND counted), countIf(event IS NOT NULL AND NOT counted) FROM read_lines GROUP BY file", Format));
                return (
                    Values(ChdbLibrary.Query("SELECT * FROM funnel", Format)),
                    Table(ChdbLibrary.Query("SELECT * FROM releases", Format)),
                    Table(ChdbLibrary.Query("SELECT * FROM errors", Format)),
                    events.Values.Where(r => r[0] is not null).ToDictionary(
                        r => (string)r[0]!, r => (long.Parse((string)r[1]!, CultureInfo.InvariantCulture), long.Parse((string)r[2]!, CultureInfo.InvariantCulture)), StringComparer.Ordinal));
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>A text as a ClickHouse string literal, whatever it holds.</summary>
    private static string Literal(string text) => "'" + text.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("'", "\\'", StringComparison.Ordinal) + "'";

    private static ReportTable Table(string output)
    {
        var (columns, values, numbers) = Values(output);
        return new ReportTable(columns, [.. values.Select(r => r.Select(v => (string?)v).ToArray())]) { NumberColumns = numbers };
    }

    /// <summary>
    /// The rows of an output of one array of names, one of types, then one array per row: texts, numbers as
    /// written, maps as dictionaries; and the columns of a number type.
    /// </summary>
    private static (string[] Columns, List<object?[]> Values, HashSet<string> Numbers) Values(string output)
    {
        var rows = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(line => JsonDocument.Parse(line).RootElement.EnumerateArray().Select(Value).ToArray()).ToList();
        string[] columns = [.. rows[0].Select(n => (string)n!)];
        var numbers = columns.Where((_, k) => IsNumber((string)rows[1][k]!)).ToHashSet(StringComparer.Ordinal);
        return (columns, rows[2..], numbers);
    }

    private static bool IsNumber(string type)
    {
        var bare = type.StartsWith("Nullable(", StringComparison.Ordinal) ? type["Nullable(".Length..^1] : type;
        return bare.StartsWith("Int", StringComparison.Ordinal) || bare.StartsWith("UInt", StringComparison.Ordinal)
            || bare.StartsWith("Float", StringComparison.Ordinal) || bare.StartsWith("Decimal", StringComparison.Ordinal);
    }

    private static object? Value(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Null => null,
        JsonValueKind.String => value.GetString(),
        JsonValueKind.Object => value.EnumerateObject().ToDictionary(p => p.Name, p => (object?)Value(p.Value), StringComparer.Ordinal),
        JsonValueKind.True => bool.TrueString,
        JsonValueKind.False => bool.FalseString,
        _ => value.GetRawText(),
    };
}
