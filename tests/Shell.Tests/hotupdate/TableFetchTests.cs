/*
 * Covers the two ways to fetch the roll-out table: from the CDN under a watchdog, and from the
 * configuration service through CDNConfigHelper. The CDN test holds the response back and steps
 * frames to place its arrival before or after the timeout. The service tests use the nested
 * ConfigService, a loopback server that records requests and gives one fixed answer; some call
 * GetCDNConfig directly, others run a whole launch with ConfigDownloadMode 0. Results are read
 * from the delivered text, the analytics events and the log.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;
using System.Text.Json;
using CDNConfig;
using Engine;
using QUORVEX.HotUpdate;
using TestSupport;

namespace Shell.Tests.HotUpdate;

/// <summary>The roll-out table's fetch: its watchdog on the CDN, and the configuration service's answers.</summary>
public sealed class TableFetchTests : IDisposable
{
    private readonly LaunchFixture launch = new();

    public void Dispose() => launch.Dispose();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ATableThatArrivesAfterItsWatchdogIsIgnoredAndTheGameStarts(bool late)
    {
        var release = Releases.Scrambled(launch.GameImage, 3);
        using var archive = new FaultyFileServer(Releases.Archive(release));
        using var cdn = new RolloutCdn(RolloutCdn.TableOf(RolloutCdn.Row("GameMain_2", HotUpdateManager.GetSHA(release), archive.Url())), held: true);
        launch.BuildScene();
        // Waiting for both the running watchdog and the arrived request gives the frame counts
        // below a known starting point.
        TestHost.StepUntil(() => HotUpdateCallBack.hotUpdateLauncher?.isTimingForConfig == true);
        Assert.True(cdn.WaitForRequest());
        if (late)
        {
            // After 19 frames the watchdog must not have fired. The game then has 1 + 20 further
            // frames to start while the response is still held, so only the timeout can have let
            // it go on.
            TestHost.Step(19);
            Assert.DoesNotContain("HotUpdate NormalModeDownloadOutTime", launch.Log.Messages(LogType.Info));
            TestHost.Step();
            TestHost.StepUntil(() => launch.GameStarted, maxFrames: 20, waitForBackground: false);
        }

        // In the early case this delivers the table in time and content 3 starts. In the late case
        // the game is already running, and the counts below show that the table changes nothing.
        cdn.Release();
        TestHost.StepUntil(() => launch.GameStarted && !MainThread.HasPendingWork);
        TestHost.Step();

        var lines = launch.Log.Messages(LogType.Info).ToList();
        Assert.Equal(late ? 1 : 0, lines.Count(l => l == "HotUpdate NormalModeDownloadOutTime"));
        Assert.Equal(late, HotUpdateManager.Instance.isOutTimeForConfig);
        Assert.False(HotUpdateCallBack.hotUpdateLauncher!.isTimingForConfig);
        Assert.Equal(late ? 1 : 0, lines.Count(l => l == "HotUpdate:OnDownloadConfigFailed"));
        Assert.Equal(late ? 0 : 1, launch.Sent().Count(e => e.Event == "gga_download_hu_config_success"));
        Assert.Equal(late ? 0 : 1, launch.Sent().Count(e => e.Event == "gga_dll"));
        Assert.Single(lines, "HotUpdate:OnLoadDllFinish");
        Assert.Single(lines, "GameMain started, content version " + (late ? 2 : 3));
    }

    /// <summary>
    /// Of these answers only the 500 is tried again, three attempts in all; a 404 or an unusable
    /// 200 is final. The event leaves out Response when the body was empty, as with the 404.
    /// </summary>
    [Theory]
    [InlineData(200, """{"Config":"key,SHA\r\nGameMain_2,ab"}""", "key,SHA\r\nGameMain_2,ab", null, 1)]
    [InlineData(404, "", "", """{"StatusCode":"NotFound"}""", 1)]
    [InlineData(500, "boom", "", """{"StatusCode":"InternalServerError","Response":"boom"}""", 3)]
    [InlineData(200, "<html>busy</html>", "", """{"StatusCode":"OK","Response":"<html>busy</html>"}""", 1)]
    [InlineData(200, """{"Config":""}""", "", """{"StatusCode":"OK","Response":"{\"Config\":\"\"}"}""", 1)]
    public void TheConfigurationServiceDeliversTheFilesTextOrTheEmptyTextAndAnEvent(int status, string body, string delivered, string? failure, int attempts)
    {
        using var service = new ConfigService(status, body);
        string? got = null;
        // The variable stays null until the callback runs, so a failure has to deliver the empty
        // text; a null would leave the wait below without an end.
        CDNConfigHelper.GetInstance().GetCDNConfig("NB_HotUpdateConfig2_android.csv", text => got = text);
        TestHost.StepUntil(() => got is not null);

        Assert.Equal(delivered, got);
        var events = launch.Sent().Where(e => e.Event == "gga_download_hu_config_fail").ToList();
        if (failure is null)
        {
            Assert.Empty(events);
        }
        else
        {
            Assert.Equal(JsonSerializer.Deserialize<Dictionary<string, string>>(failure), Assert.Single(events).Values());
        }

        Assert.Equal(attempts, service.Bodies.Count);
        Assert.All(service.Paths, p => Assert.Equal("/usertest/playerhelper", p));
    }

    [Fact]
    public void OfALongErrorBodyOnlyItsBeginningGoesIntoTheEvent()
    {
        // The emoji takes two UTF-16 units, so 2 + 1021 = 1023 units precede the second one, which
        // fills units 1024 and 1025. A cut at 1024 would split that pair, hence the expected 1023.
        var body = "\U0001F600" + new string('x', 1021) + "\U0001F600" + new string('y', 100_000);
        using var service = new ConfigService(500, body);
        string? got = null;
        CDNConfigHelper.GetInstance().GetCDNConfig("NB_HotUpdateConfig2_android.csv", text => got = text);
        TestHost.StepUntil(() => got is not null);

        var failure = Assert.Single(launch.Sent(), e => e.Event == "gga_download_hu_config_fail").Values();
        Assert.Equal(["StatusCode", "Response"], failure.Keys);
        Assert.Equal(("InternalServerError", body[..1023]), (failure["StatusCode"], failure["Response"]));
    }

    [Fact]
    public void EachRequestNamesTheFileAndCarriesItsOwnExecuteId()
    {
        using var service = new ConfigService(404, "");
        var answers = 0;
        CDNConfigHelper.GetInstance().GetCDNConfig("NB_HotUpdateConfig2_android.csv", _ => answers++);
        CDNConfigHelper.GetInstance().GetCDNConfig("NB_HotUpdateConfig2_android.csv", _ => answers++);
        TestHost.StepUntil(() => answers == 2);

        var requests = service.Bodies.Select(b => JsonDocument.Parse(b).RootElement).ToList();
        Assert.Equal(2, requests.Count);
        Assert.All(requests, r => Assert.Equal("NB_HotUpdateConfig2_android.csv", r.GetProperty("CDNConfigFileName").GetString()));
        // Both requests ask for the same file, so the ExecuteId is what tells them apart.
        Assert.NotEqual(requests[0].GetProperty("ExecuteId").GetString(), requests[1].GetProperty("ExecuteId").GetString());
    }

    [Fact]
    public void AServiceAnswerThatIsNotJsonCountsAsAFailedFetchAndTheGameStarts()
    {
        using var service = new ConfigService(200, "<html>busy</html>");
        // Mode 0 makes the launch ask the configuration service for the table.
        HotUpdateInfo.ConfigDownloadMode = 0;
        launch.BuildScene();
        launch.RunUntilGameStarted();

        Assert.Contains("HotUpdate:OnDownloadConfigFailed", launch.Log.Messages(LogType.Info));
        Assert.Contains(launch.Sent(), e => e.Event == "gga_download_hu_config_fail");
        Assert.DoesNotContain(launch.Sent(), e => e.Event == "gga_download_hu_config_success");
        Assert.Contains("GameMain started, content version 2", launch.Log.Messages(LogType.Info));
    }

    [Fact]
    public void AServiceAnswerWithoutEndIsCutOffAtItsBoundWithOneWarningAndTheGameStarts()
    {
        using var service = new ConfigService(200, null);
        HotUpdateInfo.ConfigDownloadMode = 0;
        // 1 << 20 is 1,048,576, the number the warning must name. A chunk holds 11 + 65,536 =
        // 65,547 bytes, so the sixteenth one passes the limit.
        HotUpdateInfo.MaxConfigServiceAnswerBytes = 1 << 20;
        launch.BuildScene();
        launch.RunUntilGameStarted();

        Assert.Single(launch.Log.Messages(LogType.Warning), m => m.Contains("passes the limit of 1048576 bytes", StringComparison.Ordinal));
        // An answer that was cut off is not asked for again, unlike a 500.
        Assert.Single(service.Bodies);
        Assert.Equal([new Dictionary<string, string> { ["StatusCode"] = "0" }], launch.Sent().Where(e => e.Event == "gga_download_hu_config_fail").Select(e => e.Values()));
        Assert.Contains("GameMain started, content version 2", launch.Log.Messages(LogType.Info));
    }

    /// <summary>The configuration service on loopback, answering every request alike (none: a body without end) and keeping what it was sent.</summary>
    private sealed class ConfigService : IDisposable
    {
        private readonly LoopbackHttpServer server;
        /// <summary>
        /// The server's handler fills these queues while the test reads them from its own thread,
        /// so they must be concurrent.
        /// </summary>
        private readonly ConcurrentQueue<string> bodies = new();
        private readonly ConcurrentQueue<string> paths = new();

        public ConfigService(int status, string? body)
        {
            server = new LoopbackHttpServer(async context =>
            {
                // Path and body are recorded before the answer is written, so they are complete
                // once the caller has its result.
                paths.Enqueue(context.Request.Url!.AbsolutePath);
                using (var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8))
                {
                    bodies.Enqueue(await reader.ReadToEndAsync());
                }

                context.Response.StatusCode = status;
                if (body is null)
                {
                    await AnswerWithoutEndAsync(context.Response);
                    return;
                }

                var bytes = Encoding.UTF8.GetBytes(body);
                context.Response.ContentLength64 = bytes.Length;
                await context.Response.OutputStream.WriteAsync(bytes);
            });
            // This static address is what leads the fetch here, so the service must be created
            // before GetCDNConfig is called or the launch begins.
            CDNConfigHelper.ServerUrlCloudFront = server.Url("").TrimEnd('/');
        }

        public IReadOnlyCollection<string> Bodies => bodies;

        public IReadOnlyCollection<string> Paths => paths;

        public void Dispose() => server.Dispose();

        private static async Task AnswerWithoutEndAsync(HttpListenerResponse response)
        {
            // With chunked transfer no length is announced, so the client can find out the size
            // only by counting what it reads.
            response.SendChunked = true;
            var chunk = Encoding.UTF8.GetBytes("{\"Config\":\"" + new string('x', 64 * 1024));
            try
            {
                while (true)
                {
                    // Nothing in the loop ends it; it stops when a write throws because the
                    // connection or the response has been closed.
                    await response.OutputStream.WriteAsync(chunk);
                }
            }
            catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
            {
                // The client hung up, as it should.
            }
        }
    }
}
