using BenchmarkDotNet.Attributes;
using Numbrook.Cdn.Report;

namespace Bench;

/// <summary>
/// The report over generated analytics events of 500 devices (<see cref="FunnelData"/>): a million in one file
/// and in a file per device (lines numbered by the device), and a million and ten million in the collector's
/// seven day files (every device in each, lines carrying their device), as lines only or with all days but the
/// last closed into columns. Each layout's files are made in a temporary folder and deleted after it. The report
/// (the query on embedded DuckDB, up to eight threads: the funnel, the table per release, the lines and events per file)
/// against a single-pass System.Text.Json loop (one core) counting the same over the same files.
/// </summary>
[MemoryDiagnoser]
public class FunnelBenchmarks
{
    private static readonly string[] LoopReleaseColumns = ["devices", "starts", "crashed_starts", "start_errors", "download_failures"];
    private string root = string.Empty;
    private string[] files = [];

    [Params("OneFile", "DeviceFiles", "CollectedByDay", "ClosedDays", "CollectedByDay10M", "ClosedDays10M")]
    public string Layout { get; set; } = "DeviceFiles";

    [GlobalSetup]
    public void Setup()
    {
        root = Directory.CreateTempSubdirectory("bench-funnel-").FullName;
        try
        {
            files = FunnelData.Write(Layout, root);
            var lines = DuckDbQuery();
            if (FunnelData.CloseDays(Layout, files))
            {
                // The closed days give the report the lines gave it, every table whole.
                var closed = DuckDbQuery();
                Agree("lines", Tables(lines, lines.Releases.Rows), "closed days", Tables(closed, closed.Releases.Rows));
            }

            // The loop's table per release has fewer columns than the report's: the funnel and the files are compared whole, the releases by the loop's.
            var loop = SingleJsonPass();
            Agree("query", Tables(lines, lines.Releases.Rows.Select(r => r[..2].Concat(LoopReleaseColumns.Select(c => r[lines.Releases.Columns.ToList().IndexOf(c)])).ToArray())),
                "loop", Text(loop.Funnel) + "\n\n" + Text(loop.Releases) + "\n\n" + Text(loop.Files.Select(f => new[] { f.File, f.Lines.ToString(), f.Events.ToString() })));
            Console.WriteLine("// The reports agree:\n" + Tables(lines, lines.Releases.Rows));
        }
        catch
        {
            Cleanup();
            throw;
        }
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(root, recursive: true);

    [Benchmark(Baseline = true)]
    public (List<string?[]> Funnel, List<string?[]> Releases, List<(string File, long Lines, long Events)> Files) SingleJsonPass() => FunnelJsonLoop.Run(files);

    [Benchmark]
    public FunnelResult DuckDbQuery() => FunnelReport.Run([Path.Combine(root, "*.jsonl")]);

    private static void Agree(string name, string expected, string otherName, string actual)
    {
        if (expected != actual)
        {
            throw new InvalidOperationException($"The two reports differ.\n{name}:\n{expected}\n{otherName}:\n{actual}");
        }
    }

    private static string Tables(FunnelResult result, IEnumerable<string?[]> releases) =>
        Text(result.Funnel.Rows) + "\n\n" + Text(releases) + "\n\n" + Text(result.Files.Select(f => new[] { f.File, f.Lines.ToString(), f.Events.ToString() }));

    /// <summary>
    /// Join writes a null cell as empty text, so null and an empty string compare as equal.
    /// </summary>
    private static string Text(IEnumerable<string?[]> rows) => string.Join('\n', rows.Select(r => string.Join(',', r)));
}
