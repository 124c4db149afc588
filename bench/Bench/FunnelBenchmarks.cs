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
    private string root = string.Empty;
    private string[] files = [];

    [Params("OneFile", "DeviceFiles", "CollectedByDay", "ClosedDays", "CollectedByDay10M", "ClosedDays10M")]
    public string Layout { get; set; } = "DeviceFiles";

    [GlobalSetup]
    public void Setup()
    {
        root = Directory.CreateTempSubdirectory("bench-funnel-").FullName;
        files = FunnelData.Write(Layout, root);

        var query = DuckDbQuery();
        var loop = SingleJsonPass();
        var expected = Text(query.Funnel.Rows) + "\n\n" + Text(query.Releases.Rows) + "\n\n" + Text(query.Files.Select(f => new[] { f.File, f.Lines.ToString(), f.Events.ToString() }));
        var actual = Text(loop.Funnel) + "\n\n" + Text(loop.Releases) + "\n\n" + Text(loop.Files.Select(f => new[] { f.File, f.Lines.ToString(), f.Events.ToString() }));
        if (expected != actual)
        {
            throw new InvalidOperationException($"The two reports differ.\nquery:\n{expected}\nloop:\n{actual}");
        }

        Console.WriteLine("// Both reports agree:\n" + expected);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(root, recursive: true);

    [Benchmark(Baseline = true)]
    public (List<string?[]> Funnel, List<string?[]> Releases, List<(string File, long Lines, long Events)> Files) SingleJsonPass() => FunnelJsonLoop.Run(files);

    [Benchmark]
    public FunnelResult DuckDbQuery() => FunnelReport.Run([Path.Combine(root, "*.jsonl")]);

    private static string Text(IEnumerable<string?[]> rows) => string.Join('\n', rows.Select(r => string.Join(',', r)));
}
