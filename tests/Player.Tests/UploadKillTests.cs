/*
 * Kills the Player six times while it may be sending analytics to a local collector, then lets one
 * run finish and compares what was sent with what arrived. The launches share one data directory
 * and device id, so lines left by a killed run are still there for a later one to send.
 */
namespace Player.Tests;

/// <summary>A Player killed while it sends its analytics, again and again, then run to its end.</summary>
public sealed class UploadKillTests : IDisposable
{
    private const int Kills = 6;
    private readonly PlayerProcess player = new();

    public void Dispose() => player.Dispose();

    [Fact]
    public void EveryLineArrivesOnceAcrossKills()
    {
        var events = Path.Combine(player.NewFolder("collector-"), "events");
        var (server, url) = CdnTool.Serve(player.NewFolder("cdn-"), "--collect", events);
        using (server)
        {
            try
            {
                string[] args = ["--headless", "--device-id", "killed-device", "--cdn", url, "--collector", url];
                for (var kill = 0; kill < Kills; kill++)
                {
                    using var running = player.Launch(new PlayerStart { Arguments = [.. args, "--exit-after", "30"] });
                    running.WaitForLine(l => l.StartsWith("[Info] GameMain started", StringComparison.Ordinal));
                    // SIGKILL cannot be caught, so the Player gets no chance to flush or tidy up.
                    running.Signal("KILL");
                    running.WaitForExit();
                }

                var (exitCode, _, errors) = player.Run([.. args, "--exit-after", "0"]);
                Assert.True(exitCode == 0, errors);
            }
            finally
            {
                server.Kill();
            }
        }

        // Comparing the whole content catches lost lines and repeated ones alike, and Single
        // requires that the collector holds one entry only.
        Assert.Equal(Fleet.OwnLines(player.DataDirectory), Assert.Single(Fleet.Collected(events)).Value);
    }
}
