/*
 * Runs one headless Player twice under the same device id, first with a collector address where
 * nothing listens, then with a live server that collects. The lines kept from the first run must
 * arrive along with those of the second.
 */
using TestSupport;

namespace Player.Tests;

/// <summary>A Player whose collector is not there: the run is the same, with one warning, and its lines wait on the device.</summary>
public sealed class CollectorDownTests : IDisposable
{
    private readonly PlayerProcess player = new();

    public void Dispose() => player.Dispose();

    [Fact]
    public void TheRunEndsAsUsualWithOneWarningAndTheLinesAreSentWhenTheCollectorIsBack()
    {
        var down = $"http://127.0.0.1:{LoopbackHttpServer.FreePort()}";

        var (exitCode, output, errors) = player.Run("--headless", "--exit-after", "0", "--device-id", "offline-device", "--collector", down);

        Assert.True(exitCode == 0, errors);
        Assert.Contains("[Info] GameMain started, content version 2", output);
        Assert.Single(output, l => l.StartsWith("[Warning] Analytics upload: the collector at " + down + " cannot be reached", StringComparison.Ordinal));

        var events = Path.Combine(player.NewFolder("collector-"), "events");
        var (server, url) = CdnTool.Serve(player.NewFolder("cdn-"), "--collect", events);
        using (server)
        {
            try
            {
                Assert.Equal(0, player.Run("--headless", "--exit-after", "0", "--device-id", "offline-device", "--cdn", url, "--collector", url).ExitCode);
            }
            finally
            {
                // Disposing a Process only releases its handle, so the server has to be killed
                // here, even when the assertion fails.
                server.Kill();
            }
        }

        // The device's file is compared whole and in order, so a lost, repeated or reordered line
        // fails.
        Assert.Equal(Fleet.OwnLines(player.DataDirectory), Assert.Single(Fleet.Collected(events)).Value);
    }
}
