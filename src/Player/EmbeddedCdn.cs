using CDNConfig;
using Engine;
using Numbrook.Cdn.Serving;
using QUORVEX.HotUpdate;

namespace Player;

/// <summary>
/// The default run's CDN: the release the build published beside the Player, served on a free loopback port
/// for this run only, and the publisher's key that its tables are signed with.
/// </summary>
public sealed class EmbeddedCdn : IDisposable
{
    public const string FolderName = "cdn";
    public const string PublicKeyFileName = "table-signing.pub";

    private readonly CdnServer server = new();

    private EmbeddedCdn()
    {
    }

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

        var cdn = new EmbeddedCdn();
        try
        {
            var url = cdn.server.StartAsync(folder).GetAwaiter().GetResult();
            HotUpdateInfo.CdnBaseUrl = url;
            if (settings.ConfigServiceUrl is null)
            {
                CDNConfigHelper.ServerUrlCloudFront = url;
            }

            if (settings.LocalServerUrl is null)
            {
                HotUpdateInfo.LocalConfigUrl = url + "/" + HotUpdateInfo.ConfigUrl;
            }

            HotUpdateInfo.TablePublicKey ??= SettingRules.PublicKey(key);
        }
        catch (Exception e)
        {
            // Like a CDN that cannot be reached, a server that cannot start costs the update, never the launch.
            cdn.Dispose();
            Log.Warning($"The published release beside the Player cannot be served ({e.Message}); the launch runs offline.");
            return null;
        }

        Log.Info($"Serving the published release from {folder} at {HotUpdateInfo.CdnBaseUrl}");
        return cdn;
    }

    public void Dispose() => server.Dispose();
}
