using System.Net;
using System.Net.Sockets;
using CDNConfig;
using Engine;
using Numbrook.Serving;
using Numbrook.Serving.Collector;
using Player.Settings;
using QUORVEX.HotUpdate;

namespace Player.Run;

/// <summary>
/// The default run's CDN: the release the build published beside the Player, served on a free loopback port
/// for this run only, the publisher's key that its tables are signed with, and a collector of the device's
/// analytics into the folder beside the data directory (DIR-collected).
/// </summary>
public sealed class EmbeddedCdn : IDisposable
{
    public const string FolderName = "cdn";
    public const string PublicKeyFileName = "table-signing.pub";
    public const string CollectedSuffix = "-collected";

    private CdnServer server = new();
    private Task starting = Task.CompletedTask;

    private EmbeddedCdn(string url) => CollectorUrl = url;

    /// <summary>Where the device's analytics are sent in the default run.</summary>
    public string CollectorUrl { get; }

    /// <summary>
    /// Serves the published folder and points the shell at it: the CDN, and the configuration service and
    /// development server where no others are set. A Player built without one goes on offline, with one
    /// line that says so.
    /// </summary>
    public static EmbeddedCdn? Start(string programDirectory, PlayerSettings settings)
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
        HotUpdateInfo.CdnBaseUrl = url;
        HotUpdateInfo.TablePublicKey ??= publicKey;
        if (settings.ConfigServiceUrl is null)
        {
            CDNConfigHelper.ServerUrlCloudFront = url;
        }

        if (settings.LocalServerUrl is null)
        {
            HotUpdateInfo.LocalConfigUrl = url + "/" + HotUpdateInfo.ConfigUrl;
        }

        var cdn = new EmbeddedCdn(url);
        cdn.starting = Task.Run(async () =>
        {
            try
            {
                var port = new Uri(url).Port;
                try
                {
                    cdn.server = new CdnServer(collector: new CollectorSettings(settings.DataDirectory + CollectedSuffix));
                    await cdn.server.StartAsync(folder, port: port).ConfigureAwait(false);
                }
                catch (IOException e)
                {
                    // Another run on this data directory collects there; this one serves the release all the same.
                    Log.Info($"The device's analytics are not collected by this run ({e.Message})");
                    cdn.server = new CdnServer();
                    await cdn.server.StartAsync(folder, port: port).ConfigureAwait(false);
                }

                Log.Info($"Serving the published release from {folder} at {url}");
            }
            catch (Exception e)
            {
                // Like a CDN that cannot be reached, a server that cannot start costs the update, never the launch.
                Log.Warning($"The published release beside the Player cannot be served ({e.Message}); the launch runs offline.");
            }
        });
        return cdn;
    }

    public void Dispose()
    {
        starting.Wait();
        server.Dispose();
    }

    private static int FreeLoopbackPort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
