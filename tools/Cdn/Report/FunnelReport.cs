using System.Collections;
using System.Globalization;
using DuckDB.NET.Data;
using Numbrook.Serving.Collector;

namespace Numbrook.Cdn.Report;

/// <summary>
/// Runs the report's query (funnel.sql, embedded in the tool) on embedded DuckDB over analytics files: the
/// devices' and the collector's JSON-lines files, or the Parquet files <see cref="ExportParquet"/> wrote.
/// </summary>
public static class FunnelReport
{
    private const string ParquetSuffix = ".parquet";

    private static readonly int Threads = Math.Min(Environment.ProcessorCount, 8);

    /// <summary>The prefix of the funnel's columns that count failed table fetches per StatusCode.</summary>
    public const string TableFailedPrefix = "table_failed_";

    private static readonly Lazy<string> FunnelQuery = new(() => ReportQuery.Text("duckdb.sql"));

    // The relation funnel.sql runs over, "lines", is the lines of "read_lines" that count. A device file has no
    // "device" member: the file is the device, and its lines count. A collector's line counts when a device's
    // signature vouched for it ("verified":true), or when count_unverified is set.
    // A numbered read runs on one thread, so the files are read in runs of neighbours, one numbered read
    // each, all at once; seq is the place of the run's first file in the list above the line's number within
    // the run, so it keeps the order of the files as listed and of the lines within each.
    private const string JsonLinesRun = """
        SELECT {3} AS file, coalesce(nullif(device, ''), {3}) AS device, ({0}::BIGINT << 40) + ordinality AS seq, channel, event, properties,
               getvariable('count_unverified') OR verified IS TRUE OR coalesce(device, '') = '' AS counted
        FROM read_json(getvariable('files')[{1}:{2}], format = 'newline_delimited', filename = true, ignore_errors = true, maximum_object_size = {4},
                       columns = {{device: 'VARCHAR', channel: 'VARCHAR', event: 'VARCHAR', properties: 'VARCHAR', verified: 'BOOLEAN'}}) WITH ORDINALITY
        """;

    // A file read from a copy without its overlong lines keeps its own name.
    private const string CopiedFileName = "getvariable('names')[list_position(getvariable('files'), filename)]";

    private const string NoLines = """
        CREATE OR REPLACE TEMP VIEW read_lines AS
        SELECT NULL::VARCHAR AS file, NULL::VARCHAR AS device, NULL::BIGINT AS seq, NULL::VARCHAR AS channel, NULL::VARCHAR AS event, NULL::VARCHAR AS properties, NULL::BOOLEAN AS counted
        WHERE false;
        """;

    // A device's numbered file is read on every thread, however big: its lines' own numbers give their order.
    private const string NumberedRead = """
        SELECT {0} AS file, coalesce(nullif(device, ''), {0}) AS device, line AS seq, channel, event, properties,
               getvariable('count_unverified') OR verified IS TRUE OR coalesce(device, '') = '' AS counted
        FROM read_json(getvariable('numbered'), format = 'newline_delimited', filename = true, ignore_errors = true, maximum_object_size = {1},
                       columns = {{device: 'VARCHAR', line: 'BIGINT', channel: 'VARCHAR', event: 'VARCHAR', properties: 'VARCHAR', verified: 'BOOLEAN'}})
        """;

    private const string CopiedNumberedName = "getvariable('numbered_names')[list_position(getvariable('numbered'), filename)]";

    // A closed day holds a row per line of its day file, numbered as the numbered read numbers them.
    private const string ClosedLines = """
        SELECT getvariable('closed_names')[k] AS file, coalesce(nullif(device, ''), getvariable('closed_names')[k]) AS device,
               (getvariable('closed_places')[k]::BIGINT << 40) + line AS seq, channel, event, properties,
               getvariable('count_unverified') OR verified IS TRUE OR coalesce(device, '') = '' AS counted
        FROM (SELECT *, list_position(getvariable('closed'), filename) AS k FROM read_parquet(getvariable('closed'), filename = true, hive_partitioning = false))
        """;

    // An export holds only lines that counted when it was made.
    private const string ParquetLines = """
        CREATE OR REPLACE TEMP VIEW read_lines AS
        SELECT file, device, seq, channel, event, properties, true AS counted
        FROM read_parquet(getvariable('files'), hive_partitioning = false);
        """;

    // The releases and the errors both read the release events, whose windows are worked out once for both.
    private const string HeldReleaseEvents = """
        CREATE OR REPLACE TEMP TABLE held_release_events AS SELECT * FROM release_events;
        CREATE OR REPLACE VIEW release_events AS SELECT * FROM held_release_events;
        """;

    private const string CountedLines = """
        CREATE OR REPLACE TEMP VIEW lines AS
        SELECT file, device, seq, channel, event, properties FROM read_lines WHERE counted;
        """;

    /// <summary>
    /// The report of the files named by <paramref name="files"/> (paths or globs; all Parquet, or none), of
    /// those in <paramref name="window"/> when one is given, counting the collector's unverified lines only
    /// when <paramref name="countUnverified"/>, the query run by <paramref name="engine"/>. Refusals throw <see cref="RefusedException"/>.
    /// </summary>
    public static FunnelResult Run(IReadOnlyList<string> files, ReportWindow? window = null, bool countUnverified = false, ReportEngine engine = ReportEngine.DuckDb)
    {
        if (engine == ReportEngine.ClickHouse && files.Any(IsParquet))
        {
            throw new RefusedException("The ClickHouse engine reads the devices' and the collector's files (and the collector's closed days beside them), not the Parquet files of an export.");
        }

        using var connection = Open(files, window ?? ReportWindow.All, countUnverified, out var listed, out var closed);
        var parquet = files.All(IsParquet);
        // The lines are counted beside the query, which is busy on its own threads meanwhile; a closed day's were counted when it closed.
        var lines = parquet ? Task.FromResult<(long Lines, long Overlong)[]>([])
            : Task.Run(() => listed.Select(f => closed.TryGetValue(f, out var counted) ? (Lines: counted, Overlong: 0L) : LineCounter.Count(f)).ToArray());
        OverlongLines? overlong = null;
        try
        {
            return Refusing(() =>
            {
                (ReportTable Funnel, ReportTable Releases, ReportTable Errors, Dictionary<string, (long Events, long Unverified)> Events) report;
                try
                {
                    report = engine == ReportEngine.ClickHouse ? ClickHouse(Readable(listed), closed, countUnverified) : Query(connection);
                }
                catch (DuckDBException e) when (!parquet && e.Message.Contains("maximum_object_size", StringComparison.Ordinal))
                {
                    // Rare enough to pay for a second read: the files with overlong lines are read from copies without them.
                    var counts = lines.GetAwaiter().GetResult();
                    overlong = new OverlongLines(listed.Where((_, k) => counts[k].Overlong > 0).Distinct(StringComparer.Ordinal));
                    DefineLines(connection, Readable(listed), 0, overlong.Copies, closed);
                    report = Query(connection);
                }

                // An export holds only events, under the names of the files they were read from.
                var read = parquet
                    ? report.Events.Select(e => new FileRead(e.Key, e.Value.Events, e.Value.Events)).ToList()
                    : listed.Zip(lines.GetAwaiter().GetResult(), (file, count) => new FileRead(file, count.Lines, report.Events.GetValueOrDefault(file).Events)
                    {
                        Overlong = overlong?.Copies.ContainsKey(file) == true ? count.Overlong : 0,
                        Unverified = report.Events.GetValueOrDefault(file).Unverified,
                    }).ToList();
                return new FunnelResult(report.Funnel, report.Releases, report.Errors, read);
            });
        }
        finally
        {
            overlong?.Dispose();
        }
    }

    /// <summary>Runs a read of the files; what the engine or the disk fails with becomes a refusal.</summary>
    private static T Refusing<T>(Func<T> read)
    {
        try
        {
            return read();
        }
        catch (DuckDBException e)
        {
            throw Refused(e);
        }
        catch (ChdbException e)
        {
            // The engine names the query it refused after " In scope ": the reason comes before it.
            throw new RefusedException("The analytics files cannot be read: " + e.Message.Split('\n')[0].Split(" In scope ")[0]);
        }
        catch (IOException e)
        {
            throw new RefusedException("The analytics files cannot be read: " + e.Message);
        }
    }

    private static (ReportTable Funnel, ReportTable Releases, ReportTable Errors, Dictionary<string, (long Events, long Unverified)> Events) ClickHouse(
        List<string> readable, IReadOnlyDictionary<string, long> closed, bool countUnverified)
    {
        var (funnel, releases, errors, events) = ClickHouseEngine.Read(readable, closed, countUnverified);
        return (WithStatusColumns(funnel), releases, errors, events);
    }

    // As files_read, with the events left out for want of a signature beside those read.
    private static (ReportTable Funnel, ReportTable Releases, ReportTable Errors, Dictionary<string, (long Events, long Unverified)> Events) Query(DuckDBConnection connection) => (
        WithStatusColumns(ReadValues(connection, "SELECT * FROM funnel")),
        Read(connection, HeldReleaseEvents + "SELECT * FROM releases"),
        Read(connection, "SELECT * FROM errors"),
        Read(connection, "SELECT file, count(event) FILTER (WHERE counted), count(event) FILTER (WHERE NOT counted) FROM read_lines GROUP BY file").Rows.ToDictionary(
            r => r[0]!, r => (long.Parse(r[1]!, CultureInfo.InvariantCulture), long.Parse(r[2]!, CultureInfo.InvariantCulture)), StringComparer.Ordinal));

    /// <summary>
    /// Writes the events of the JSON-lines <paramref name="files"/> as Parquet files into <paramref name="directory"/>,
    /// a folder per source file (source=its name without extension), of those in <paramref name="window"/> when
    /// one is given; returns the number of events written. Only lines that count are written: unverified
    /// lines of the collector only with <paramref name="countUnverified"/>.
    /// </summary>
    public static long ExportParquet(IReadOnlyList<string> files, string directory, ReportWindow? window = null, bool countUnverified = false)
    {
        if (files.Any(IsParquet))
        {
            throw new RefusedException("The events to export are read from JSON-lines files, not from Parquet files.");
        }

        var target = Path.GetFullPath(directory);
        if (Directory.Exists(target) && Directory.EnumerateFileSystemEntries(target).Any())
        {
            throw new RefusedException($"The export folder {target} is not empty; export into a new folder, so that no older partition is read with the new ones.");
        }

        using var connection = Open(files, window ?? ReportWindow.All, countUnverified, out var listed, out var closed);
        OverlongLines? overlong = null;
        try
        {
            return Refusing(() =>
            {
                // Looked for first, unlike in the report: a failed copy could leave partitions behind.
                var withOverlong = listed.Where(f => !closed.ContainsKey(f) && LineCounter.Count(f).Overlong > 0).Distinct(StringComparer.Ordinal).ToList();
                if (withOverlong.Count > 0)
                {
                    overlong = new OverlongLines(withOverlong);
                    DefineLines(connection, Readable(listed), 0, overlong.Copies, closed);
                }

                using var variable = connection.CreateCommand();
                variable.CommandText = "SET VARIABLE target = $target";
                variable.Parameters.Add(new DuckDBParameter("target", target));
                variable.ExecuteNonQuery();
                using var copy = connection.CreateCommand();
                copy.CommandText = """
                    COPY (SELECT file, device, seq, channel, event, properties,
                                 regexp_extract(file, '([^/\\]*?)(\.[^./\\]*)?$', 1) AS source
                          FROM lines WHERE event IS NOT NULL)
                    TO (getvariable('target')) (FORMAT parquet, PARTITION_BY (source), OVERWRITE_OR_IGNORE false)
                    """;
                copy.ExecuteNonQuery();
                using var count = connection.CreateCommand();
                count.CommandText = "SELECT count(*) FROM lines WHERE event IS NOT NULL";
                return Convert.ToInt64(count.ExecuteScalar(), CultureInfo.InvariantCulture);
            });
        }
        finally
        {
            overlong?.Dispose();
        }
    }

    /// <summary>
    /// A connection with "lines" defined over the files the patterns <paramref name="files"/> name that lie in
    /// <paramref name="window"/>, listed in <paramref name="listed"/>: regular files only, anything else is
    /// refused. An empty file is listed but not opened; a day file with a whole closed copy beside it is read
    /// from the copy, and is in <paramref name="closed"/> with its lines.
    /// </summary>
    private static DuckDBConnection Open(IReadOnlyList<string> files, ReportWindow window, bool countUnverified, out List<string> listed, out Dictionary<string, long> closed)
    {
        if (files.Count == 0)
        {
            throw new RefusedException("No analytics files were given.");
        }

        var parquet = files.Count(IsParquet);
        if (parquet != 0 && parquet != files.Count)
        {
            throw new RefusedException("Give either Parquet files or JSON-lines files, not both.");
        }

        var connection = new DuckDBConnection("DataSource=:memory:");
        try
        {
            connection.Open();
            using var setup = connection.CreateCommand();
            // Only local files are read: a path that looks like a URL gets no network extension loaded for it.
            // Each thread of the engine holds its own read buffers and sort runs: past eight threads the
            // report grew by about 120 MB over a million events and got no faster.
            setup.CommandText = "SET autoinstall_known_extensions = false; SET autoload_known_extensions = false; SET preserve_insertion_order = true; "
                + string.Create(CultureInfo.InvariantCulture, $"SET threads = {Threads}; SET VARIABLE count_unverified = {(countUnverified ? "true" : "false")};");
            setup.ExecuteNonQuery();
            listed = [];
            foreach (var pattern in files)
            {
                var matches = Read(connection, "SELECT file FROM glob($pattern) ORDER BY file", new DuckDBParameter("pattern", pattern)).Rows.Select(r => r[0]!).ToList();
                if (matches.Count == 0)
                {
                    throw new RefusedException($"The analytics files cannot be read: No files found that match the pattern \"{pattern}\"");
                }

                listed.AddRange(matches);
            }

            // A pipe or a device would be read as far as it happens to be filled, or block the read for good.
            foreach (var file in listed)
            {
                RefusedException.ThrowIfNotInputFile(file);
            }

            listed = window.Select(listed);
            var readable = Readable(listed);
            closed = parquet != 0 ? [] : readable.Select(f => (File: f, Lines: DayClosing.ClosedLines(f)))
                .Where(c => c.Lines is not null).ToDictionary(c => c.File, c => c.Lines!.Value, StringComparer.Ordinal);
            DefineLines(connection, readable, parquet, new Dictionary<string, string>(), closed);
            using var query = connection.CreateCommand();
            query.CommandText = FunnelQuery.Value;
            query.ExecuteNonQuery();
            return connection;
        }
        catch (DuckDBException e)
        {
            connection.Dispose();
            throw Refused(e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file gone or shut between its listing and the look at its first line.
            connection.Dispose();
            throw new RefusedException("The analytics files cannot be read: " + e.Message);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>The files of a list that are opened: each once, and none of no length.</summary>
    private static List<string> Readable(List<string> listed) => listed.Distinct(StringComparer.Ordinal).Where(f => new FileInfo(f).Length > 0).ToList();

    /// <summary>
    /// (Re)defines "read_lines" and "lines" over <paramref name="readable"/> (<paramref name="parquet"/> of them Parquet files),
    /// each read from its entry in <paramref name="copies"/> when it has one, or from its closed copy when it is in <paramref name="closed"/>;
    /// a device's numbered file is read apart.
    /// </summary>
    private static void DefineLines(DuckDBConnection connection, List<string> readable, int parquet, IReadOnlyDictionary<string, string> copies, IReadOnlyDictionary<string, long> closed)
    {
        // Runs of numbered reads keep every thread busy over many files; fewer files than threads are read by their own numbers.
        var fewFiles = readable.Count(f => !closed.ContainsKey(f)) < Threads;
        var numbered = parquet != 0 || !fewFiles ? [] : readable.Where(f => !closed.ContainsKey(f) && NumberedLines.Has(f)).ToHashSet(StringComparer.Ordinal);
        bool InOrder(string f) => closed.ContainsKey(f) || numbered.Contains(f);
        var open = readable.Where(f => !InOrder(f)).ToList();
        var shut = readable.Where(closed.ContainsKey).ToList();
        var inFileOrder = readable.Where(numbered.Contains).ToList();
        using var command = connection.CreateCommand();
        command.CommandText = "SET VARIABLE files = $files; SET VARIABLE names = $names; SET VARIABLE numbered = $numbered; SET VARIABLE numbered_names = $numbered_names; "
            + "SET VARIABLE closed = $closed; SET VARIABLE closed_names = $closed_names; SET VARIABLE closed_places = $closed_places;";
        command.Parameters.Add(new DuckDBParameter("files", open.Select(f => copies.GetValueOrDefault(f, f)).ToList()));
        command.Parameters.Add(new DuckDBParameter("names", open));
        command.Parameters.Add(new DuckDBParameter("numbered", inFileOrder.Select(f => copies.GetValueOrDefault(f, f)).ToList()));
        command.Parameters.Add(new DuckDBParameter("numbered_names", inFileOrder));
        command.Parameters.Add(new DuckDBParameter("closed", shut.Select(DayClosing.ClosedPathOf).ToList()));
        command.Parameters.Add(new DuckDBParameter("closed_names", shut));
        command.Parameters.Add(new DuckDBParameter("closed_places", shut.Select(f => (long)readable.IndexOf(f)).ToList()));
        command.ExecuteNonQuery();
        var reads = parquet != 0 ? [] : JsonLines(readable, InOrder, copies.Count > 0 ? CopiedFileName : "filename").ToList();
        if (inFileOrder.Count > 0)
        {
            reads.Add(string.Format(CultureInfo.InvariantCulture, NumberedRead, copies.Count > 0 ? CopiedNumberedName : "filename", OverlongLines.MaxBytes));
        }

        if (shut.Count > 0)
        {
            reads.Add(ClosedLines);
        }

        using var source = connection.CreateCommand();
        source.CommandText = (readable.Count == 0 ? NoLines : parquet != 0 ? ParquetLines : "CREATE OR REPLACE TEMP VIEW read_lines AS\n" + string.Join("\nUNION ALL\n", reads) + ";\n") + CountedLines;
        source.ExecuteNonQuery();
    }

    /// <summary>
    /// The numbered reads of the files of <paramref name="readable"/> not read apart (the variable files, in order):
    /// each unbroken stretch of them read in one run of neighbours per thread at most.
    /// </summary>
    private static IEnumerable<string> JsonLines(List<string> readable, Func<string, bool> apart, string fileName)
    {
        var stretches = new List<(int Place, int First, int Count)>();
        var taken = 0;
        for (var place = 0; place < readable.Count; place++)
        {
            if (apart(readable[place]))
            {
                continue;
            }

            if (stretches.Count > 0 && stretches[^1] is var last && last.Place + last.Count == place)
            {
                stretches[^1] = last with { Count = last.Count + 1 };
            }
            else
            {
                stretches.Add((place, taken, 1));
            }

            taken++;
        }

        foreach (var (place, first, files) in stretches)
        {
            var runs = Math.Min(files, Threads);
            var size = (files + runs - 1) / runs;
            for (var run = 0; run * size < files; run++)
            {
                yield return string.Format(CultureInfo.InvariantCulture, JsonLinesRun, place + run * size, first + run * size + 1, first + Math.Min(files, (run + 1) * size), fileName, OverlongLines.MaxBytes);
            }
        }
    }

    private static ReportTable Read(DuckDBConnection connection, string query, params DuckDBParameter[] parameters)
    {
        var (columns, values, numbers) = ReadValues(connection, query, parameters);
        return new ReportTable(columns, [.. values.Select(r => r.Select(Text).ToArray())]) { NumberColumns = numbers };
    }

    private static (string[] Columns, List<object?[]> Values, HashSet<string> Numbers) ReadValues(DuckDBConnection connection, string query, params DuckDBParameter[] parameters)
    {
        using var command = connection.CreateCommand();
        command.CommandText = query;
        foreach (var parameter in parameters)
        {
            command.Parameters.Add(parameter);
        }

        using var reader = command.ExecuteReader();
        var columns = Enumerable.Range(0, reader.FieldCount).Select(reader.GetName).ToArray();
        var numbers = Enumerable.Range(0, reader.FieldCount).Where(k => IsNumber(reader.GetFieldType(k))).Select(reader.GetName).ToHashSet(StringComparer.Ordinal);
        var rows = new List<object?[]>();
        while (reader.Read())
        {
            rows.Add([.. Enumerable.Range(0, reader.FieldCount).Select(i => reader.IsDBNull(i) ? null : reader.GetValue(i))]);
        }

        return (columns, rows, numbers);
    }

    private static bool IsNumber(Type type) => Type.GetTypeCode(type) is >= TypeCode.SByte and <= TypeCode.Decimal || type == typeof(System.Numerics.BigInteger);

    /// <summary>The funnel with its map of failed fetches per StatusCode spread into a column per StatusCode, in ordinal order.</summary>
    private static ReportTable WithStatusColumns((string[] Columns, List<object?[]> Values, HashSet<string> Numbers) funnel)
    {
        var last = funnel.Columns.Length - 1;
        var counts = funnel.Values.Select(r => r[last] is IDictionary map ? map.Keys.Cast<object>().ToDictionary(k => (string)k, k => Convert.ToString(map[k], CultureInfo.InvariantCulture)!) : []).ToList();
        var statuses = counts.SelectMany(c => c.Keys).Distinct().Order(StringComparer.Ordinal).ToArray();
        var columns = funnel.Columns.Take(last).Concat(statuses.Select(s => TableFailedPrefix + s)).ToArray();
        var rows = funnel.Values.Select((row, k) => row.Take(last).Select(Text).Concat(statuses.Select(s => (string?)counts[k].GetValueOrDefault(s, "0"))).ToArray()).ToList();
        return new ReportTable(columns, rows) { NumberColumns = funnel.Numbers.Concat(statuses.Select(s => TableFailedPrefix + s)).ToHashSet(StringComparer.Ordinal) };
    }

    private static string? Text(object? value) => value is null ? null : Convert.ToString(value, CultureInfo.InvariantCulture);

    private static bool IsParquet(string file) => file.EndsWith(ParquetSuffix, StringComparison.OrdinalIgnoreCase);

    private static RefusedException Refused(DuckDBException e) => new("The analytics files cannot be read: " + e.Message.Split('\n')[0]);
}
