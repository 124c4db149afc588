using System.Collections.Concurrent;
using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Time.Testing;
using Numbrook.Serving;
using Numbrook.Serving.Collector;

namespace Cdn.Tests.Collector;

/// <summary>A server with the collector on a free loopback port, an empty published folder and a stepped clock.</summary>
public sealed class CollectorRun : IAsyncDisposable
{
    private readonly TempFolder temp = new();
    private readonly ConcurrentDictionary<string, TestDevice> devices = new();
    private readonly ConcurrentQueue<string> log = new();
    private CdnServer? server;
    private Func<CollectorSettings, CollectorSettings>? limits;

    public FakeTimeProvider Clock { get; } = new(new DateTimeOffset(2026, 12, 24, 23, 58, 30, TimeSpan.Zero));

    /// <summary>A client of the server now running, from 127.0.0.1.</summary>
    public HttpClient Http { get; private set; } = new();

    /// <summary>A client of the server now running, from another loopback address.</summary>
    public HttpClient OtherSource { get; private set; } = new();

    /// <summary>The collector's folder, inside this run's temporary folder beside the published one.</summary>
    public string Events => temp["events"];

    public string Root => temp.Path;

    /// <summary>How the collector found its stream marks at each start, in order.</summary>
    public IReadOnlyList<string> Log => [.. log];

    public static async Task<CollectorRun> StartAsync(Func<CollectorSettings, CollectorSettings>? limits = null)
    {
        var run = new CollectorRun { limits = limits };
        Directory.CreateDirectory(run.temp["cdn"]);
        await run.RestartAsync();
        return run;
    }

    /// <summary>Stops the server and starts a new one on the same folders and limits, as after a restart.</summary>
    public async Task RestartAsync()
    {
        if (server is not null)
        {
            await server.DisposeAsync();
        }

        var settings = new CollectorSettings(Events) { Clock = Clock };
        server = new CdnServer(collector: limits?.Invoke(settings) ?? settings);
        var url = await server.StartAsync(temp["cdn"]) + "/";
        log.Enqueue(server.CollectorStart!);
        Http.Dispose();
        OtherSource.Dispose();
        Http = new HttpClient { BaseAddress = new Uri(url), Timeout = TimeSpan.FromSeconds(60) };
        OtherSource = LoopbackSource.Client(url, LoopbackSource.Other);
    }

    /// <summary>The device of this id, enrolled from <paramref name="via"/> (default: 127.0.0.1) the first time it is asked for.</summary>
    public async Task<TestDevice> DeviceAsync(string id, HttpClient? via = null)
    {
        if (devices.TryGetValue(id, out var known))
        {
            return known;
        }

        var device = devices.GetOrAdd(id, d => new TestDevice(d));
        using var enrolled = await EnrolAsync(id, device.Enrolment, via);
        Assert.Equal(HttpStatusCode.OK, enrolled.StatusCode);
        return device;
    }

    public Task<HttpResponseMessage> EnrolAsync(string id, string body, HttpClient? via = null) =>
        (via ?? Http).PostAsync($"{CdnServer.EnrolmentPath.TrimStart('/')}?device={Uri.EscapeDataString(id)}", new StringContent(body, Encoding.UTF8, "application/json"));

    /// <summary>Posts one batch signed by the device's key, as the device's uploader does.</summary>
    public async Task<HttpResponseMessage> SendAsync(string device, string stream, long offset, string body, HttpClient? via = null) =>
        await SendAsync(device, stream, offset, Encoding.UTF8.GetBytes(body), via);

    public async Task<HttpResponseMessage> SendAsync(string device, string stream, long offset, byte[] body, HttpClient? via = null)
    {
        var signer = await DeviceAsync(device, via);
        return await SendSignedAsync(device, stream, offset, body, signer.Sign(stream, offset, body), via);
    }

    /// <summary>Posts a batch with the signature given, whoever made it.</summary>
    public Task<HttpResponseMessage> SendSignedAsync(string device, string stream, long offset, byte[] body, string? signature, HttpClient? via = null)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, BatchPath(device, stream, offset)) { Content = new ByteArrayContent(body) };
        if (signature is not null)
        {
            request.Headers.Add("X-Device-Signature", signature);
        }

        return (via ?? Http).SendAsync(request);
    }

    /// <summary>Posts one batch without a signature, as shells from before signatures do.</summary>
    public Task<HttpResponseMessage> PostAsync(string device, string stream, long offset, string body) =>
        PostAsync(BatchPath(device, stream, offset), body);

    public Task<HttpResponseMessage> PostAsync(string pathAndQuery, string body) =>
        Http.PostAsync(pathAndQuery, new StringContent(body, Encoding.UTF8, "application/x-ndjson"));

    /// <summary>The day files' stored lines, oldest day first, each parsed.</summary>
    public List<JsonElement> Stored() =>
        [.. Directory.GetFiles(Events, "events-*.jsonl").Order(StringComparer.Ordinal).SelectMany(File.ReadAllLines).Select(l => JsonDocument.Parse(l).RootElement)];

    /// <summary>The day files' bytes, for a check that nothing was stored.</summary>
    public string StoredText() => string.Concat(Directory.GetFiles(Events, "events-*.jsonl").Order(StringComparer.Ordinal).Select(File.ReadAllText));

    /// <summary>An answer's counts, "accepted/duplicates/rejected".</summary>
    public static async Task<string> CountsAsync(HttpResponseMessage response)
    {
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
        return $"{answer.GetProperty("accepted")}/{answer.GetProperty("duplicates")}/{answer.GetProperty("rejected")}";
    }

    /// <summary>A refusal's reason: its "error", or for a batch's 400, 413 and 429 its line of text.</summary>
    public static async Task<string> ErrorAsync(HttpResponseMessage response) =>
        response.Content.Headers.ContentType?.MediaType == "application/json"
            ? JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("error").GetString()!
            : (await response.Content.ReadAsStringAsync()).TrimEnd('\n');

    public async ValueTask DisposeAsync()
    {
        if (server is not null)
        {
            await server.DisposeAsync();
        }

        Http.Dispose();
        OtherSource.Dispose();
        foreach (var device in devices.Values)
        {
            device.Dispose();
        }

        temp.Dispose();
    }

    private static string BatchPath(string device, string stream, long offset) =>
        $"{CdnServer.CollectorPath.TrimStart('/')}?device={Uri.EscapeDataString(device)}&stream={stream}&offset={offset}";
}
