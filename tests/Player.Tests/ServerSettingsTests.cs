/*
 * Runs the Player with one server setting at a time and proves that it arrived by the request a
 * loopback server receives. Each setting is tried twice: OnCommandLine turns it into options,
 * InFile writes it to a settings file. Respond records each request before answering it, mostly
 * with 404, so the test checks where the Player asks and not what it gets. The white-list case
 * also needs a table, which WhiteListed fills in before the Player starts.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;
using System.Text.Json;
using TestSupport;

namespace Player.Tests;

/// <summary>The servers and the white list given to the Player, on the command line or in the settings file, are the ones the pipeline uses.</summary>
public sealed class ServerSettingsTests : IDisposable
{
    /// <summary>
    /// Used both for the expected requests and for the path on which Respond serves the table, so
    /// the two cannot drift apart.
    /// </summary>
    private const string TableFile = "NB_HotUpdateConfig2_android.csv";

    private readonly PlayerProcess player = new();
    /// <summary>
    /// The server's handler adds to it while the test thread reads it, hence a concurrent queue.
    /// </summary>
    private readonly ConcurrentQueue<string> requests = new();
    private readonly LoopbackHttpServer server;
    /// <summary>
    /// While this is empty, Respond answers 404 to the table request too.
    /// </summary>
    private string table = string.Empty;

    /// <summary>
    /// Assigned in the constructor because a field initializer cannot refer to the instance method
    /// Respond.
    /// </summary>
    public ServerSettingsTests() => server = new LoopbackHttpServer(Respond);

    public void Dispose()
    {
        server.Dispose();
        player.Dispose();
    }

    public static TheoryData<string, bool> Cases => new()
    {
        { "CdnUrl", false }, { "CdnUrl", true },
        { "ConfigServiceUrl", false }, { "ConfigServiceUrl", true },
        { "LocalServerUrl", false }, { "LocalServerUrl", true },
        { "WhiteList", false }, { "WhiteList", true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheGivenSettingReachesThePipeline(string setting, bool inSettingsFile)
    {
        var baseUrl = server.Url("/");
        // Some settings matter only beside another: the config service is asked in download mode
        // 2, and the local server with LocalDebug on.
        var (given, asked) = setting switch
        {
            // A trailing "/" is the base URL all the same: the paths added to it have no "//".
            "CdnUrl" => (new Dictionary<string, object> { ["CdnUrl"] = baseUrl }, "GET /hotfix/" + TableFile),
            "ConfigServiceUrl" => (new Dictionary<string, object> { ["ConfigDownloadMode"] = 2, ["ConfigServiceUrl"] = baseUrl }, "POST /usertest/playerhelper"),
            "LocalServerUrl" => (new Dictionary<string, object> { ["LocalDebug"] = true, ["LocalServerUrl"] = baseUrl }, "GET /" + TableFile),
            _ => WhiteListed(baseUrl),
        };

        var (exitCode, output, errors) = player.Run(inSettingsFile ? InFile(given) : OnCommandLine(given));

        // The Player must exit cleanly and start the packaged game even though its requests were
        // answered with 404.
        Assert.True(exitCode == 0, errors);
        Assert.Contains("[Info] GameMain started, content version 2", output);
        Assert.Contains(asked, requests);
    }

    /// <summary>A tester device: only its white-list row offers a next-use release, whose download then shows the row was taken.</summary>
    private (Dictionary<string, object>, string) WhiteListed(string baseUrl)
    {
        table = "key,Country,Percent,NextUse,SHA,Url\n" + $"GameMain_2_QVWL,ALL,100,1,{new string('0', 128)},{baseUrl}tester.zip\n";
        // The device's id is second in the list, so a list cut down to its first value would fail
        // the test.
        return (new Dictionary<string, object> { ["CdnUrl"] = baseUrl, ["DeviceId"] = "tester-7", ["WhiteList"] = new[] { "tester-1", "tester-7" } }, "GET /tester.zip");
    }

    private PlayerStart OnCommandLine(Dictionary<string, object> given)
    {
        var options = new Dictionary<string, string>
        {
            ["CdnUrl"] = "--cdn", ["ConfigServiceUrl"] = "--config-service", ["ConfigDownloadMode"] = "--config-download-mode",
            ["LocalDebug"] = "--local-debug", ["LocalServerUrl"] = "--local-server", ["DeviceId"] = "--device-id", ["WhiteList"] = "--white-list",
        };
        var args = new List<string> { "--headless", "--exit-after", "0", "--data", player.DataDirectory };
        foreach (var (name, value) in given)
        {
            args.Add(options[name]);
            // A true switch adds its option name alone, a list adds one argument per item, and
            // other values add one. So the tester case gives "--white-list tester-1 tester-7" and
            // mode 2 gives "--config-download-mode 2".
            args.AddRange(value switch
            {
                true => [],
                string[] list => list,
                _ => [Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)!],
            });
        }

        return new PlayerStart { Arguments = args };
    }

    private PlayerStart InFile(Dictionary<string, object> given)
    {
        var file = Path.Combine(player.NewFolder("player-settings-"), "settings.json");
        File.WriteAllText(file, JsonSerializer.Serialize(new Dictionary<string, object>(given) { ["Headless"] = true, ["ExitAfterSeconds"] = 0 }));

        // With the CDN named inside the file, the arguments do not show it, so PlayerStart has to
        // be told.
        return new PlayerStart { Arguments = ["--settings", file, "--data", player.DataDirectory], NamesItsCdn = given.ContainsKey("CdnUrl") };
    }

    private async Task Respond(HttpListenerContext context)
    {
        var path = context.Request.Url!.AbsolutePath;
        // Recorded before the answer is chosen, so a request that gets 404 still counts as asked.
        requests.Enqueue(context.Request.HttpMethod + " " + path);
        if (path == "/hotfix/" + TableFile && table.Length > 0)
        {
            await context.Response.OutputStream.WriteAsync(Encoding.UTF8.GetBytes(table));
            return;
        }

        context.Response.StatusCode = 404;
    }
}
