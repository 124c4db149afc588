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
    private CdnServer? server;
    private Func<CollectorSettings, CollectorSettings>? limits;

    public FakeTimeProvider Clock { get; } = new(new DateTimeOffset(2026, 12, 24, 23, 58, 30, TimeSpan.Zero));

    /// <summary>A client of the server now running.</summary>
    public HttpClient Http { get; private set; } = new();

    /// <summary>The collector's folder, inside this run's temporary folder beside the published one.</summary>
    public string Events => temp["events"];

    public string Root => temp.Path;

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
        var url = await server.StartAsync(temp["cdn"]);
        Http.Dispose();
        Http = new HttpClient { BaseAddress = new Uri(url + "/"), Timeout = TimeSpan.FromSeconds(60) };
    }

    /// <summary>Posts one batch as the device's uploader does.</summary>
    public Task<HttpResponseMessage> PostAsync(string device, string stream, long offset, string body) =>
        PostAsync($"{CdnServer.CollectorPath.TrimStart('/')}?device={Uri.EscapeDataString(device)}&stream={stream}&offset={offset}", body);

    public Task<HttpResponseMessage> PostAsync(string pathAndQuery, string body) =>
        Http.PostAsync(pathAndQuery, new StringContent(body, Encoding.UTF8, "application/x-ndjson"));

    /// <summary>The day files' stored lines, oldest day first, each parsed.</summary>
    public List<JsonElement> Stored() =>
        [.. Directory.GetFiles(Events, "events-*.jsonl").Order(StringComparer.Ordinal).SelectMany(File.ReadAllLines).Select(l => JsonDocument.Parse(l).RootElement)];

    public async ValueTask DisposeAsync()
    {
        if (server is not null)
        {
            await server.DisposeAsync();
        }

        Http.Dispose();
        temp.Dispose();
    }
}
