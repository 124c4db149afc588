using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Numbrook.Serving;
using Numbrook.Serving.Collector;

namespace Bench;

/// <summary>
/// The analytics collector on loopback: 64 devices each send 8 batches of 500 event lines at once, as their
/// uploaders do, and every line is checked and appended to the day file; once without signatures (as shells
/// from before signatures, under --accept-unsigned) and once signed, one signature a batch, each checked
/// against the device's enrolled key; beside a bare endpoint that appends the same batches unchecked. Each
/// iteration is one round on a server of its own over a fresh folder, its streams begun by one line each
/// before it, so the files stay one round's size. The mean is per accepted event.
/// </summary>
[MemoryDiagnoser]
public class CollectorBenchmarks
{
    private const int Devices = 64;
    private const int BatchesPerDevice = 8;
    private const int LinesPerBatch = 500;
    private const int EventsPerRound = Devices * BatchesPerDevice * LinesPerBatch;

    private readonly long[] offsets = new long[Devices];
    private readonly ECDsa[] keys = [.. Enumerable.Range(0, Devices).Select(_ => ECDsa.Create(ECCurve.NamedCurves.nistP256))];
    private byte[] batch = [];
    private byte[] firstLine = [];
    private Dictionary<byte[], string> sha256Of = [];
    private string folder = string.Empty;
    private CdnServer? collector;
    private BareBatchEndpoint? bare;
    private HttpClient http = null!;

    [GlobalSetup]
    public void Setup()
    {
        var properties = "{\"file\":\"GameMain\",\"fingerprint\":\"" + new string('a', 128) + "\"}";
        batch = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, LinesPerBatch)
            .Select(i => JsonSerializer.Serialize(new { channel = i % 2 == 0 ? "TGE" : "AoDE", @event = "gga_dll_success", properties }) + "\n")));
        firstLine = batch[..(Array.IndexOf(batch, (byte)'\n') + 1)];
        sha256Of = new[] { batch, firstLine }.ToDictionary(b => b, b => Convert.ToHexStringLower(SHA256.HashData(b)));

        // Each gives the same result: every event of a round accepted, and stored once.
        foreach (var (start, round) in new (Action, Func<int>)[] { (StartBare, BareEndpoint), (StartUnsigned, UnsignedEvents), (StartSigned, SignedEvents) })
        {
            start();
            var accepted = round();
            var stored = Directory.GetFiles(folder, "events-*.jsonl", SearchOption.AllDirectories).Sum(f => File.ReadLines(f).Count()) - Devices;
            Stop();
            if (accepted != EventsPerRound || stored != EventsPerRound)
            {
                throw new InvalidOperationException($"{round.Method.Name}: a round accepted {accepted} and stored {stored} of {EventsPerRound} events.");
            }
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var key in keys)
        {
            key.Dispose();
        }
    }

    [IterationSetup(Target = nameof(BareEndpoint))]
    public void StartBare()
    {
        folder = Directory.CreateTempSubdirectory("bench-collector-").FullName;
        bare = BareBatchEndpoint.StartAsync(Path.Combine(folder, "events-bare.jsonl"), CdnServer.CollectorPath).GetAwaiter().GetResult();
        Connect(bare.Url, "bare", sign: false);
    }

    [IterationSetup(Target = nameof(UnsignedEvents))]
    public void StartUnsigned() => StartCollector("unsigned", sign: false);

    [IterationSetup(Target = nameof(SignedEvents))]
    public void StartSigned() => StartCollector("signed", sign: true);

    [IterationCleanup]
    public void Stop()
    {
        http.Dispose();
        bare?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        collector?.Dispose();
        (bare, collector) = (null, null);
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = EventsPerRound)]
    public int BareEndpoint() => Round("bare", batch, sign: false);

    [Benchmark(OperationsPerInvoke = EventsPerRound)]
    public int UnsignedEvents() => Round("unsigned", batch, sign: false);

    /// <summary>Each batch signed as a device signs it (the client's one signature a batch is in the figure too).</summary>
    [Benchmark(OperationsPerInvoke = EventsPerRound)]
    public int SignedEvents() => Round("signed", batch, sign: true);

    private void StartCollector(string kind, bool sign)
    {
        folder = Directory.CreateTempSubdirectory("bench-collector-").FullName;
        Directory.CreateDirectory(Path.Combine(folder, "cdn"));
        collector = new CdnServer(collector: new CollectorSettings(Path.Combine(folder, "events"))
        {
            AcceptUnsigned = true,
            MaxDeviceBytesPerMinute = long.MaxValue,
            MaxAddressBytesPerMinute = long.MaxValue,
        });
        var url = collector.StartAsync(Path.Combine(folder, "cdn")).GetAwaiter().GetResult();
        if (sign)
        {
            using var enrolling = new HttpClient { BaseAddress = new Uri(url) };
            for (var d = 0; d < Devices; d++)
            {
                var enrolment = "{\"publicKey\":\"" + Convert.ToBase64String(keys[d].ExportSubjectPublicKeyInfo()) + "\"}";
                enrolling.PostAsync($"{CdnServer.EnrolmentPath}?device={kind}-{d}", new StringContent(enrolment)).GetAwaiter().GetResult().EnsureSuccessStatusCode();
            }
        }

        Connect(url, kind, sign);
    }

    /// <summary>A client with a connection per device, each device's stream begun by its first line.</summary>
    private void Connect(string url, string kind, bool sign)
    {
        http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Devices }) { BaseAddress = new Uri(url) };
        Array.Clear(offsets);
        if (Round(kind, firstLine, sign, batches: 1) != Devices)
        {
            throw new InvalidOperationException($"The {kind} streams did not begin.");
        }
    }

    /// <summary>Every device's batches, in order per device and all devices at once; the events accepted.</summary>
    private int Round(string kind, byte[] body, bool sign, int batches = BatchesPerDevice) => Task.WhenAll(Enumerable.Range(0, Devices).Select(async d =>
    {
        var accepted = 0;
        for (var b = 0; b < batches; b++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, $"{CdnServer.CollectorPath}?device={kind}-{d}&stream=s&offset={offsets[d]}") { Content = new ByteArrayContent(body) };
            if (sign)
            {
                request.Headers.Add("X-Device-Signature", Convert.ToBase64String(keys[d].SignData(
                    Encoding.UTF8.GetBytes($"numbrook-batch-v1\n{kind}-{d}\ns\n{offsets[d]}\n{sha256Of[body]}"), HashAlgorithmName.SHA256)));
            }

            using var response = await http.SendAsync(request);
            response.EnsureSuccessStatusCode();
            accepted += JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("accepted").GetInt32();
            offsets[d] += body.Length;
        }

        return accepted;
    })).GetAwaiter().GetResult().Sum();
}
