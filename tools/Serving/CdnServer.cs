using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Numbrook.Serving.Collector;

namespace Numbrook.Serving;

/// <summary>
/// Serves a published folder over HTTP: its files as static files (with Range requests and ETags) and the
/// configuration service at POST /usertest/playerhelper, and with <paramref name="collector"/> the analytics
/// collector at POST /analytics/events and POST /analytics/devices. Runs in the calling process and leaves its
/// signals alone, so a program can host it beside its own work.
/// </summary>
/// <param name="requestLog">Receives one line per request (only those that failed, without <see cref="LogRequests"/>), on the server's threads; none: requests are not logged.</param>
/// <param name="collector">Where and how the collector keeps devices' events; none: no collector.</param>
/// <param name="certificate">The server's certificate with its private key, to serve HTTPS only; none: plain HTTP.</param>
public sealed class CdnServer(Action<string>? requestLog = null, CollectorSettings? collector = null, X509Certificate2? certificate = null) : IAsyncDisposable, IDisposable
{
    /// <summary>The collector's path for batches on the server.</summary>
    public const string CollectorPath = AnalyticsCollector.Path;

    /// <summary>The collector's path for a device's enrolment.</summary>
    public const string EnrolmentPath = DeviceEnrolment.Path;

    /// <summary>How long a stop waits for requests still running, such as a stalled client's download.</summary>
    private static readonly TimeSpan ShutdownTimeout = TimeSpan.FromSeconds(5);

    /// <summary>The path of the release-health page.</summary>
    public const string ReleasesPath = "/releases";

    private WebApplication? app;
    private AnalyticsCollector? events;

    /// <summary>Whether every request is logged; otherwise only those that failed on the server's side (5xx).</summary>
    public bool LogRequests { get; init; } = true;

    /// <summary>Makes the release-health page served at <see cref="ReleasesPath"/>, as self-contained HTML; none: no page.</summary>
    public Func<CancellationToken, Task<string>>? ReleasesPage { get; init; }

    /// <summary>How the collector found its stream marks at the start, in one line; none without a collector.</summary>
    public string? CollectorStart { get; private set; }

    /// <summary>The bound address, for example http://127.0.0.1:8090 or https://127.0.0.1:8443 (no trailing "/"); set once started.</summary>
    public string? BaseUrl { get; private set; }

    /// <summary>
    /// Starts serving <paramref name="root"/> on <paramref name="host"/> (an IP address, or "localhost" for the
    /// IPv4 loopback) and <paramref name="port"/> (0: a free port); returns <see cref="BaseUrl"/>.
    /// </summary>
    public async Task<string> StartAsync(string root, string host = "127.0.0.1", int port = 0, CancellationToken cancellationToken = default)
    {
        if (app is not null)
        {
            throw new InvalidOperationException("The server has been started already.");
        }

        var fullRoot = Path.GetFullPath(root);
        if (!Directory.Exists(fullRoot))
        {
            throw new DirectoryNotFoundException($"The folder to serve, {fullRoot}, does not exist.");
        }

        var address = host == "localhost" ? IPAddress.Loopback
            : IPAddress.TryParse(host, out var parsed) ? parsed
            : throw new ArgumentException($"The host \"{host}\" is not an IP address or localhost.", nameof(host));

        // An empty builder reads no settings files or environment variables, so nothing but the arguments decides what is served where.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = fullRoot });
        if (certificate is not null)
        {
            builder.WebHost.UseKestrelHttpsConfiguration();
        }

        builder.WebHost.UseKestrelCore().ConfigureKestrel(options => options.Listen(address, port, listen =>
        {
            if (certificate is not null)
            {
                listen.UseHttps(certificate);
            }
        }));
        builder.Services.AddRoutingCore();
        builder.Services.AddLogging();
        builder.Services.AddSingleton<IHostLifetime, NoSignalLifetime>();
        builder.Services.Configure<HostOptions>(options => options.ShutdownTimeout = ShutdownTimeout);

        // Opened first: a folder another collector holds stops the start before anything listens.
        var collecting = collector is null ? null : new AnalyticsCollector(collector);
        var served = builder.Build();
        served.UseMiddleware<RequestLogMiddleware>(requestLog ?? (static _ => { }), LogRequests);
        served.UseStaticFiles(PublishedFiles.Options(new ContainedFiles(fullRoot)));
        served.UseRouting();
        ConfigService.Map(served, Path.Combine(fullRoot, PublishedLayout.HotfixFolder));
        collecting?.Map(served);
        if (ReleasesPage is { } page)
        {
            ReleasesEndpoint.Map(served, page);
        }

        try
        {
            await served.StartAsync(cancellationToken).ConfigureAwait(false);
        }
        catch
        {
            await served.DisposeAsync().ConfigureAwait(false);
            collecting?.Dispose();
            throw;
        }

        app = served;
        events = collecting;
        CollectorStart = collecting?.Start;
        var bound = served.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
        BaseUrl = bound.TrimEnd('/');
        return BaseUrl;
    }

    /// <summary>Stops accepting requests and lets the running ones end.</summary>
    public async Task StopAsync(CancellationToken cancellationToken = default)
    {
        if (app is { } running)
        {
            app = null;
            await running.StopAsync(cancellationToken).ConfigureAwait(false);
            await running.DisposeAsync().ConfigureAwait(false);
            events?.Dispose();
            events = null;
        }
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);

    /// <summary>Stops the server, for hosts without an asynchronous end.</summary>
    public void Dispose() => StopAsync().GetAwaiter().GetResult();

    /// <summary>The hosting program owns Ctrl+C and termination; the server only stops when told.</summary>
    private sealed class NoSignalLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
