/*
 * Measures a collector's start by its two routes to the stream marks. Setup writes the day files,
 * then starts a server twice: the first start has to rebuild the marks and leaves the index that
 * the second reads. Both benchmarks share that folder and run the same start; only the index's
 * presence differs, since it is deleted before each rebuild iteration.
 */
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Numbrook.Serving;
using Numbrook.Serving.Collector;

namespace Bench;

/// <summary>
/// A collector's start over 30 day files (10,000 lines each, from 1,000 device streams): from the stream index
/// beside them, against a rebuild from the day files when the index is missing. Each start is a server start and stop.
/// </summary>
public class CollectorStartBenchmarks
{
    private const int Days = 30;
    private const int LinesPerDay = 10_000;
    private const int Streams = 1_000;

    private string root = string.Empty;
    private string events = string.Empty;

    [GlobalSetup]
    public void Setup()
    {
        root = Directory.CreateTempSubdirectory("bench-collector-start-").FullName;
        Directory.CreateDirectory(Path.Combine(root, "cdn"));
        events = Directory.CreateDirectory(Path.Combine(root, "events")).FullName;
        var offsets = new long[Streams];
        var properties = "{\"file\":\"GameMain\",\"fingerprint\":\"" + new string('a', 128) + "\"}";
        for (var day = 0; day < Days; day++)
        {
            using var file = new StreamWriter(Path.Combine(events, $"events-2027-01-{day + 1:00}.jsonl"));
            for (var i = 0; i < LinesPerDay; i++)
            {
                // Streams take turns: day 1, i = 5 gives 10,005 % 1,000 = stream 5, so each stream
                // gets 10 lines a day.
                var stream = (day * LinesPerDay + i) % Streams;
                file.Write(JsonSerializer.Serialize(new { channel = "TGE", @event = "gga_dll_success", properties, device = $"device-{stream}", stream = "s", offset = offsets[stream], verified = true }));
                file.Write('\n');
                // Offsets carry over from day to day, so a stream's 300 lines run from 0 to
                // 89,700.
                offsets[stream] += 300;
            }
        }

        var rebuilt = Start();
        var read = Start();
        if (!rebuilt.StartsWith($"Stream marks: rebuilt from {Days} day files", StringComparison.Ordinal)
            || read != $"Stream marks: {Streams} records read from the index, 0 bytes of day files replayed")
        {
            throw new InvalidOperationException($"The starts found the marks as \"{rebuilt}\" and \"{read}\".");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(root, recursive: true);

    [Benchmark(Baseline = true)]
    public string FromTheIndex() => Start();

    /// <summary>
    /// Delete throws if the folder is missing, so the start before must have written the index
    /// again.
    /// </summary>
    [IterationSetup(Target = nameof(Rebuilt))]
    public void LoseTheIndex() => Directory.Delete(Path.Combine(events, "stream-marks"), recursive: true);

    [Benchmark]
    public string Rebuilt() => Start();

    /// <summary>
    /// The message is read before the server is disposed, so the measured time includes the stop.
    /// </summary>
    private string Start()
    {
        using var server = new CdnServer(collector: new CollectorSettings(events));
        server.StartAsync(Path.Combine(root, "cdn")).GetAwaiter().GetResult();
        return server.CollectorStart!;
    }
}
