using System.Net;
using System.Net.Sockets;
using Engine;
using NativeSdk;
using NativeSdk.Upload;
using Numbrook.Serving;
using Numbrook.Serving.Collector;
using Player.Settings;

namespace Player.Run;

/// <summary>
/// The default run's CDN: the release the build published beside the Player, served on a free loopback port
/// for this run only, the publisher's key that its tables are signed with, and a collector of the device's
/// analytics into the folder beside the data directory (DIR-collected), which the device sends to once the
/// collector is known to run. It tells what it serves and leaves the shell to the run's settings.
/// </summary>
public sealed class EmbeddedCdn : IDisposable
{
    public const string FolderName = "cdn";
    public const string PublicKeyFileName = "table-signing.pub";
    public const string CollectedSuffix = "-collected";

    private CdnServer server = new();
    private Task<bool> starting = Task.FromResult(false);
    private Task<AnalyticsUploader?> uploads = Task.FromResult<AnalyticsUploader?>(null);

    private EmbeddedCdn(string url, string tablePublicKey)
    {
        Url = url;
        TablePublicKey = tablePublicKey;
    }

    /// <summary>The server's base URL, fixed before it listens: the CDN, configuration service, development server and collector at once.</summary>
    public string Url { get; }

    /// <summary>The publisher's public key (PEM) the served tables are signed with.</summary>
    public string TablePublicKey { get; }

    /// <summary>
    /// The settings with this server wherever no address is given (the CDN, the configuration service, the
    /// development server) and its key where none is. The collector is left to <see cref="SendAnalytics"/>,
    /// as whether this run collects is known only once the server started.
    /// </summary>
    public PlayerSettings Fill(PlayerSettings settings) => settings with
    {
        CdnUrl = settings.CdnUrl ?? Url,
        ConfigServiceUrl = settings.ConfigServiceUrl ?? Url,
        LocalServerUrl = settings.LocalServerUrl ?? Url,
        TablePublicKey = settings.TablePublicKey ?? TablePublicKey,
    };

    /// <summary>Sends the analytics of <paramref name="device"/> to this server once it collects them; never when it does not.</summary>
    public void SendAnalytics(DeviceProfile device) =>
        uploads = starting.ContinueWith(
            started => started.Result ? AnalyticsUploader.Start(device, new UploadSettings(Url)) : null,
            CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);

    /// <summary>
    /// Starts serving the published folder beside the program, collecting into the folder beside
    /// <paramref name="dataDirectory"/>. A Player built without one goes on offline, with one line that says so.
    /// </summary>
    public static EmbeddedCdn? Start(string programDirectory, string dataDirectory)
    {
        var folder = Path.Combine(programDirectory, FolderName);
        var key = Path.Combine(programDirectory, PublicKeyFileName);
        if (!Directory.Exists(folder) || !File.Exists(key))
        {
            Log.Warning($"No published release beside the Player ({folder}); the launch runs offline. Pass --cdn URL to use a CDN.");
            return null;
        }

        string publicKey;
        try
        {
            publicKey = SettingRules.PublicKey(key);
        }
        catch (BadSettingException e)
        {
            Log.Warning($"The published release beside the Player cannot be verified ({e.Message}); the launch runs offline.");
            return null;
        }

        // The server starts beside the logo, off the way to the first frame; its address is fixed up front, and a
        // table fetch that comes before it listens is retried by the download service.
        var url = "http://127.0.0.1:" + FreeLoopbackPort();
        var cdn = new EmbeddedCdn(url, publicKey);
        cdn.starting = Task.Run(async () =>
        {
            try
            {
                var port = new Uri(url).Port;
                var collecting = true;
                try
                {
                    cdn.server = new CdnServer(collector: new CollectorSettings(dataDirectory + CollectedSuffix));
                    await cdn.server.StartAsync(folder, port: port).ConfigureAwait(false);
                }
                catch (IOException e)
                {
                    // Another run on this data directory collects there; this one serves the release all the same.
                    Log.Info($"The device's analytics are not collected by this run ({e.Message})");
                    collecting = false;
                    cdn.server = new CdnServer();
                    await cdn.server.StartAsync(folder, port: port).ConfigureAwait(false);
                }

                Log.Info($"Serving the published release from {folder} at {url}");
                return collecting;
            }
            catch (Exception e)
            {
                // Like a CDN that cannot be reached, a server that cannot start costs the update, never the launch.
                Log.Warning($"The published release beside the Player cannot be served ({e.Message}); the launch runs offline.");
                return false;
            }
        });
        return cdn;
    }

    /// <summary>Stops the device's sending first: the run's last events are sent while the server still listens.</summary>
    public void Dispose()
    {
        starting.Wait();
        uploads.Result?.Dispose();
        server.Dispose();
    }

    private static int FreeLoopbackPort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
