/*
 * Compares two ways of computing the same report over generated event logs: FunnelReport's query
 * and FunnelJsonLoop's single pass. Setup generates the lines per device from one seeded random
 * source, writes them in the chosen layout and refuses to go on unless both reports give the same
 * text. The loop reads the paths kept in files while the query takes every .jsonl file under root,
 * so the two must stay the same set. The measured methods only read, so the files serve all
 * iterations.
 */
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Numbrook.Cdn.Report;

namespace Bench;

/// <summary>
/// The report over 1,000,000 generated analytics events of 500 devices, in three layouts: one file, a file per
/// device, and the collector's files by day (every device in each, lines carrying their device). The report
/// (the query on embedded DuckDB, up to eight threads: the funnel, the table per release, the lines and events per file)
/// against a single-pass System.Text.Json loop (one core) counting the same over the same files.
/// </summary>
[MemoryDiagnoser]
public class FunnelBenchmarks
{
    private const int Devices = 500;
    private const int EventsPerDevice = 2_000;
    private const int Days = 7;
    private string root = string.Empty;
    private string[] files = [];

    [Params("OneFile", "DeviceFiles", "CollectedByDay")]
    public string Layout { get; set; } = "DeviceFiles";

    [GlobalSetup]
    public void Setup()
    {
        root = Directory.CreateTempSubdirectory("bench-funnel-").FullName;
        var random = new Random(42);
        // ToList fixes the lines once. All devices draw from the same random source in turn, so
        // enumerating again would give other events, and each layout starts from the same ones.
        var devices = Enumerable.Range(0, Devices).Select(_ => DeviceLines(random)).ToList();
        files = Layout switch
        {
            "OneFile" => [Write("all.jsonl", devices.SelectMany(d => d))],
            "DeviceFiles" => [.. devices.Select((lines, d) => Write($"device-{d:D3}.jsonl", lines))],
            _ => Collected(devices),
        };

        var query = DuckDbQuery();
        var loop = SingleJsonPass();
        // The comparison is by text, so row and file order count as well as the numbers.
        // Zero-padded device numbers keep name order equal to device order.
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

    /// <summary>
    /// Join writes a null cell as empty text, so null and an empty string compare as equal.
    /// </summary>
    private static string Text(IEnumerable<string?[]> rows) => string.Join('\n', rows.Select(r => string.Join(',', r)));

    private string Write(string name, IEnumerable<string> lines)
    {
        var path = Path.Combine(root, name);
        // No byte order mark, so each file begins directly with the first line's brace.
        File.WriteAllLines(path, lines, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
        return path;
    }

    /// <summary>The devices' lines interleaved in rounds of 40, each with its device first, cut into a file per day.</summary>
    private string[] Collected(List<List<string>> devices)
    {
        var lines = new List<string>(Devices * EventsPerDevice);
        for (var start = 0; start < EventsPerDevice; start += 40)
        {
            for (var d = 0; d < devices.Count; d++)
            {
                // Drops the line's opening brace and puts the device member in its place:
                // {"channel":... becomes {"device":"device-007","channel":... This needs every
                // line to be an object with at least one member.
                lines.AddRange(devices[d].Skip(start).Take(40).Select(l => $"{{\"device\":\"device-{d:D3}\"," + l[1..]));
            }
        }

        // Rounds up so that no line is left over: 1,000,000 lines over 7 days give 142,858 a day
        // and 142,852 on the last. A cut can fall inside a launch, whose events then span two
        // files.
        var perDay = (lines.Count + Days - 1) / Days;
        return [.. Enumerable.Range(0, Days).Select(day => Write($"2026-12-{18 + day:D2}.jsonl", lines.Skip(day * perDay).Take(perDay)))];
    }

    /// <summary>Launches the way the shell reports them, each event on both channels, cut off at the device's count.</summary>
    private static List<string> DeviceLines(Random random)
    {
        string[] releases = [new string('a', 128), new string('b', 128)];
        // The last launch may run past the count. It starts at 1,998 lines at most and adds up to
        // 22, so the spare 32 avoids a regrowth.
        var lines = new List<string>(EventsPerDevice + 32);
        void Send(string name, string properties = "")
        {
            foreach (var channel in new[] { "TGE", "AoDE" })
            {
                lines.Add(JsonSerializer.Serialize(new { channel, @event = name, properties }));
            }
        }

        // Builds JSON text by hand without escaping, so keys and values must hold no quotes or
        // backslashes. Send then stores that text as a string member, not as a nested object.
        static string Props(params (string Key, string Value)[] members) =>
            "{" + string.Join(",", members.Select(m => $"\"{m.Key}\": \"{m.Value}\"")) + "}";

        while (lines.Count < EventsPerDevice)
        {
            var file = random.Next(4) == 0 ? "Extra" : "GameMain";
            var fileProps = Props(("file", file));
            Send("gga_download_hu_config");
            // Of 100 draws, 0 to 4 report a failed fetch, 5 to 14 report no outcome at all, and 15
            // to 99 succeed and go on to a decision.
            var fetch = random.Next(100);
            if (fetch < 5)
            {
                Send("gga_download_hu_config_fail", Props(("StatusCode", fetch < 2 ? "BadSignature" : fetch < 4 ? "StaleTable" : "NotFound")));
            }
            else if (fetch >= 15)
            {
                Send("gga_download_hu_config_success");
                // 0 to 29 download, 30 to 39 use the back-up, 40 and 41 meet a bad release, and
                // the rest send nothing more here.
                var decision = random.Next(100);
                if (decision < 30)
                {
                    for (var attempt = 0; attempt < 3; attempt++)
                    {
                        Send("gga_dll", fileProps);
                        // Below 10 the attempt times out and ends the loop; 10 to 29 fails and
                        // tries again, up to three attempts in all.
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
                        // 30 to 94 ends after the success. 95 to 99 goes round again if attempts
                        // remain, so one launch can report several successes for the same file.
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

            // Sent for every launch, whatever the fetch or download did, with a release drawn
            // independently of them.
            var sha = releases[random.Next(2)];
            Send("gga_release_start", Props(("file", file), ("SHA", sha), ("source", "stored")));
            // 0 is a start error, 1 to 89 healthy, 90 to 94 crashed; 95 to 99 leaves the start
            // without an outcome.
            var health = random.Next(100);
            if (health < 1)
            {
                Send("gga_game_start_error", Props(("file", file), ("error", "System.MissingMethodException: no entry")));
            }
            else if (health < 90)
            {
                Send("gga_release_healthy", Props(("file", file), ("SHA", sha)));
            }
            else if (health < 95)
            {
                Send("gga_release_crashed", Props(("file", file), ("SHA", sha), ("failedStarts", "1")));
            }
        }

        // Send adds lines in pairs and the count is even, so the cut can shorten a launch but
        // never parts an event's two channel lines.
        return [.. lines.Take(EventsPerDevice)];
    }
}
