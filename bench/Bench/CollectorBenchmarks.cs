using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Numbrook.Serving;
using Numbrook.Serving.Collector;

namespace Bench;

/// <summary>
/// The analytics collector on loopback: 64 devices each send 2 batches of 500 event lines at once, as their
/// uploaders do, and every line is checked and appended to the day file; once without signatures (as shells
/// from before signatures, under --accept-unsigned) and once signed, one signature a batch, each checked
/// against the device's enrolled key. The mean is per accepted event.
/// </summary>
[MemoryDiagnoser]
public class CollectorBenchmarks
{
    private const int Devices = 64;
    private const int BatchesPerDevice = 2;
    private const int LinesPerBatch = 500;
    private const int EventsPerRound = Devices * BatchesPerDevice * LinesPerBatch;

    private readonly long[] unsignedOffsets = new long[Devices];
    private readonly long[] signedOffsets = new long[Devices];
    private readonly ECDsa[] keys = [.. Enumerable.Range(0, Devices).Select(_ => ECDsa.Create(ECCurve.NamedCurves.nistP256))];
    private string root = string.Empty;
    private byte[] batch = [];
    private string batchSha256 = string.Empty;
    private CdnServer server = null!;
    private HttpClient http = null!;

    [GlobalSetup]
    public void Setup()
    {
        root = Directory.CreateTempSubdirectory("bench-collector-").FullName;
        Directory.CreateDirectory(Path.Combine(root, "cdn"));
        var properties = "{\"file\":\"GameMain\",\"fingerprint\":\"" + new string('a', 128) + "\"}";
        batch = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, LinesPerBatch)
            .Select(i => JsonSerializer.Serialize(new { channel = i % 2 == 0 ? "TGE" : "AoDE", @event = "gga_dll_success", properties }) + "\n")));
        batchSha256 = Convert.ToHexStringLower(SHA256.HashData(batch));
        server = new CdnServer(collector: new CollectorSettings(Path.Combine(root, "events"))
        {
            AcceptUnsigned = true,
            MaxDeviceBytesPerMinute = long.MaxValue,
            MaxAddressBytesPerMinute = long.MaxValue,
        });
        var url = server.StartAsync(Path.Combine(root, "cdn")).GetAwaiter().GetResult();
        http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Devices }) { BaseAddress = new Uri(url) };
        for (var d = 0; d < Devices; d++)
        {
            var enrolment = "{\"publicKey\":\"" + Convert.ToBase64String(keys[d].ExportSubjectPublicKeyInfo()) + "\"}";
            http.PostAsync($"{CdnServer.EnrolmentPath}?device=signed-{d}", new StringContent(enrolment)).GetAwaiter().GetResult().EnsureSuccessStatusCode();
        }

        var accepted = (Unsigned: UnsignedEvents(), Signed: SignedEvents());
        var stored = Directory.GetFiles(Path.Combine(root, "events"), "events-*.jsonl").Sum(f => File.ReadLines(f).Count());
        if (accepted != (EventsPerRound, EventsPerRound) || stored != 2 * EventsPerRound)
        {
            throw new InvalidOperationException($"A round accepted {accepted} and stored {stored} of {EventsPerRound} events each.");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        http.Dispose();
        server.Dispose();
        foreach (var key in keys)
        {
            key.Dispose();
        }

        Directory.Delete(root, recursive: true);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = EventsPerRound)]
    public int UnsignedEvents() => Round("unsigned", unsignedOffsets, (_, _) => null);

    /// <summary>Each batch signed as a device signs it (the client's one signature a batch is in the figure too).</summary>
    [Benchmark(OperationsPerInvoke = EventsPerRound)]
    public int SignedEvents() => Round("signed", signedOffsets, (d, offset) => Convert.ToBase64String(keys[d].SignData(
        Encoding.UTF8.GetBytes($"numbrook-batch-v1\nsigned-{d}\ns\n{offset}\n{batchSha256}"), HashAlgorithmName.SHA256)));

    /// <summary>Every device's batches, in order per device and all devices at once; the events accepted.</summary>
    private int Round(string kind, long[] offsets, Func<int, long, string?> sign) => Task.WhenAll(Enumerable.Range(0, Devices).Select(async d =>
    {
        var accepted = 0;
        for (var b = 0; b < BatchesPerDevice; b++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, $"{CdnServer.CollectorPath}?device={kind}-{d}&stream=s&offset={offsets[d]}") { Content = new ByteArrayContent(batch) };
            if (sign(d, offsets[d]) is { } signature)
            {
                request.Headers.Add("X-Device-Signature", signature);
            }

            using var response = await http.SendAsync(request);
            response.EnsureSuccessStatusCode();
            accepted += JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("accepted").GetInt32();
            offsets[d] += batch.Length;
        }

        return accepted;
    })).GetAwaiter().GetResult().Sum();
}
