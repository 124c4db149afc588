/*
 * Measures how fast a loopback CdnServer takes in event batches from 64 concurrent devices. Setup
 * starts the server over a temporary folder, builds the one batch that is posted every time and
 * runs a checked round. Each measured call then runs Round again on the same server and event
 * folder. The offsets carry over from round to round, so rounds must not overlap.
 */
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Numbrook.Serving;
using Numbrook.Serving.Collector;

namespace Bench;

/// <summary>
/// The analytics collector on loopback: 64 devices each send 2 batches of 500 event lines at once, as their
/// uploaders do, and every line is checked and appended to the day file. The mean is per accepted event.
/// </summary>
[MemoryDiagnoser]
public class CollectorBenchmarks
{
    private const int Devices = 64;
    private const int BatchesPerDevice = 2;
    private const int LinesPerBatch = 500;
    private const int EventsPerRound = Devices * BatchesPerDevice * LinesPerBatch;

    /// <summary>
    /// Bytes each device has sent so far, kept across rounds because a post names the offset it
    /// starts at. Each task touches only its own slot, so no lock is needed.
    /// </summary>
    private readonly long[] offsets = new long[Devices];
    private string root = string.Empty;
    private byte[] batch = [];
    private CdnServer server = null!;
    private HttpClient http = null!;

    [GlobalSetup]
    public void Setup()
    {
        root = Directory.CreateTempSubdirectory("bench-collector-").FullName;
        Directory.CreateDirectory(Path.Combine(root, "cdn"));
        var properties = "{\"file\":\"GameMain\",\"fingerprint\":\"" + new string('a', 128) + "\"}";
        // Every line ends in a newline, so the batch holds whole lines and its byte length takes
        // the next offset to a line start.
        batch = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, LinesPerBatch)
            .Select(i => JsonSerializer.Serialize(new { channel = i % 2 == 0 ? "TGE" : "AoDE", @event = "gga_dll_success", properties }) + "\n")));
        server = new CdnServer(collector: new CollectorSettings(Path.Combine(root, "events")) { MaxDeviceBytesPerMinute = long.MaxValue });
        var url = server.StartAsync(Path.Combine(root, "cdn")).GetAwaiter().GetResult();
        http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Devices }) { BaseAddress = new Uri(url) };

        var accepted = Round();
        var stored = Directory.GetFiles(Path.Combine(root, "events"), "events-*.jsonl").Sum(f => File.ReadLines(f).Count());
        // The stored count matches only after the first round into an empty folder: 64 devices x 2
        // batches x 500 lines = 64,000.
        if (accepted != EventsPerRound || stored != EventsPerRound)
        {
            throw new InvalidOperationException($"A round accepted {accepted} and stored {stored} of {EventsPerRound} events.");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        http.Dispose();
        server.Dispose();
        Directory.Delete(root, recursive: true);
    }

    [Benchmark(OperationsPerInvoke = EventsPerRound)]
    public int AcceptedEvents() => Round();

    /// <summary>Every device's batches, in order per device and all devices at once; the events accepted.</summary>
    private int Round() => Task.WhenAll(Enumerable.Range(0, Devices).Select(async d =>
    {
        var accepted = 0;
        for (var b = 0; b < BatchesPerDevice; b++)
        {
            using var response = await http.PostAsync($"{CdnServer.CollectorPath}?device=bench-{d}&stream=s&offset={offsets[d]}", new ByteArrayContent(batch));
            response.EnsureSuccessStatusCode();
            accepted += JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("accepted").GetInt32();
            // Moves on only after a successful reply: the first round posts at 0 and batch.Length,
            // the second at two and three times batch.Length.
            offsets[d] += batch.Length;
        }

        return accepted;
    })).GetAwaiter().GetResult().Sum();
}
