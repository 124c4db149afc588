using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Numbrook.Cdn.Report;

namespace Bench;

/// <summary>
/// The report's funnel over 1,000,000 generated analytics events in 500 device files: the query on
/// embedded DuckDB (all cores) against a single-pass System.Text.Json loop (one core) over the same files.
/// </summary>
[MemoryDiagnoser]
public class FunnelBenchmarks
{
    private const int Devices = 500;
    private const int EventsPerDevice = 2_000;
    private string root = string.Empty;
    private string[] files = [];

    [GlobalSetup]
    public void Setup()
    {
        root = Directory.CreateTempSubdirectory("bench-funnel-").FullName;
        var random = new Random(42);
        files = [.. Enumerable.Range(0, Devices).Select(d => WriteDevice(Path.Combine(root, $"device-{d:D3}.jsonl"), random))];

        var query = Text(DuckDbQuery().Rows);
        var loop = Text(SingleJsonPass());
        if (query != loop)
        {
            throw new InvalidOperationException($"The two funnels differ.\nquery:\n{query}\nloop:\n{loop}");
        }

        Console.WriteLine("// Both funnels agree:\n" + query);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(root, recursive: true);

    [Benchmark(Baseline = true)]
    public List<string?[]> SingleJsonPass() => FunnelJsonLoop.Run(files);

    [Benchmark]
    public ReportTable DuckDbQuery() => FunnelReport.Run([Path.Combine(root, "*.jsonl")]);

    private static string Text(IEnumerable<string?[]> rows) => string.Join('\n', rows.Select(r => string.Join(',', r)));

    /// <summary>Launches the way the shell reports them, each event on both channels, cut off at the device's count.</summary>
    private static string WriteDevice(string path, Random random)
    {
        var lines = new List<string>(EventsPerDevice + 32);
        void Send(string name, string properties = "")
        {
            foreach (var channel in new[] { "TGE", "AoDE" })
            {
                lines.Add(JsonSerializer.Serialize(new { channel, @event = name, properties }));
            }
        }

        static string Props(params (string Key, string Value)[] members) =>
            "{" + string.Join(",", members.Select(m => $"\"{m.Key}\": \"{m.Value}\"")) + "}";

        while (lines.Count < EventsPerDevice)
        {
            var file = random.Next(4) == 0 ? "Extra" : "GameMain";
            var fileProps = Props(("file", file));
            Send("gga_download_hu_config");
            var fetch = random.Next(100);
            if (fetch < 5)
            {
                Send("gga_download_hu_config_fail", Props(("StatusCode", fetch < 2 ? "BadSignature" : "NotFound")));
            }
            else if (fetch >= 15)
            {
                Send("gga_download_hu_config_success");
                var decision = random.Next(100);
                if (decision < 30)
                {
                    for (var attempt = 0; attempt < 3; attempt++)
                    {
                        Send("gga_dll", fileProps);
                        var outcome = random.Next(100);
                        if (outcome < 10)
                        {
                            Send("gga_dll_time_out", fileProps);
                            break;
                        }

                        if (outcome < 30)
                        {
                            Send("gga_dll_fail", Props(("file", file), ("error", "connection reset")));
                            continue;
                        }

                        Send("gga_dll_success", fileProps);
                        if (outcome < 95)
                        {
                            break;
                        }
                    }
                }
                else if (decision < 40)
                {
                    Send("gga_dll_back_up", fileProps);
                    Send(random.Next(5) == 0 ? "gga_dll_back_up_fail" : "gga_dll_back_up_success", fileProps);
                }
                else if (decision < 42)
                {
                    Send("gga_dll_bad_release", Props(("file", file), ("SHA", new string('a', 128))));
                }
            }

            if (random.Next(100) < 3)
            {
                Send("gga_load_dll_error", Props(("file", file), ("error", "System.BadImageFormatException: bad image")));
            }

            if (random.Next(100) < 1)
            {
                Send("gga_game_start_error", Props(("file", file), ("error", "System.MissingMethodException: no entry")));
            }
        }

        File.WriteAllLines(path, lines.Take(EventsPerDevice), new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
        return path;
    }
}
