/*
 * Runs the built Player headless to its end and judges it by exit code, printed lines and
 * analytics events. Each test first prepares its own data folder or install folder, then calls
 * Run, which adds the data folder and a refused CDN to the arguments, and only then reads what the
 * run left behind. No release can be downloaded, so the packaged game has to start.
 */
using System.Text.Json;
using QUORVEX.HotUpdate;

namespace Player.Tests;

public sealed class HeadlessLaunchTests : IDisposable
{
    private readonly PlayerProcess player = new();

    public void Dispose() => player.Dispose();

    [Fact]
    public void AFreshDeviceWhoseCdnRefusesStartsThePackagedGameAndExits()
    {
        var (exitCode, output, _) = player.Run("--headless", "--exit-after", "0");

        Assert.Equal(0, exitCode);
        var packaged = Path.Combine(player.PackagedAssets, "GameMain_2.dll.bytes");
        // Compared as a whole sequence, so a missing, extra or reordered line fails. The
        // fingerprint is the first 32 characters of the SHA over the packaged file's bytes as they
        // lie on disk.
        Assert.Equal(
            [
                "[Info] HotUpdate:OnCompleteAotMetadataPreLoad", "[Info] HotUpdate:OnCompleteCheckDll",
                "[Info] HotUpdate:OnDownloadConfigFailed", "[Info] HotUpdate:OnLoadDllFinish",
                "[Info] GameMain started, content version 2",
                $"[Info] HotUpdate: GameMain started from the packaged copy {packaged}, fingerprint {HotUpdateManager.GetSHA(File.ReadAllBytes(packaged))[..32]}",
            ],
            output.Where(l => l.StartsWith("[Info] HotUpdate:", StringComparison.Ordinal) || l.StartsWith("[Info] GameMain", StringComparison.Ordinal)));
        Assert.DoesNotContain(output, l => l.StartsWith("[Exception]", StringComparison.Ordinal) || l.StartsWith("[Error]", StringComparison.Ordinal));
        Assert.Equal(
            ["TGE gga_download_hu_config", "AoDE gga_download_hu_config", "TGE gga_release_start", "AoDE gga_release_start", "TGE gga_release_session", "AoDE gga_release_session"],
            player.Events().Where(e => e.Event.StartsWith("gga_", StringComparison.Ordinal)).Select(e => $"{e.Channel} {e.Event}"));
    }

    [Fact]
    public void AStoredCopyThatIsNoAssemblyIsReportedThenThePackagedGameStarts()
    {
        var scrambled = HotUpdateManager.Encrypt("not an assembly at all"u8.ToArray(), true);
        File.WriteAllBytes(Path.Combine(player.DataDirectory, "Release_GameMain.dll.bytes"), scrambled);
        // The fingerprint is taken over the encrypted bytes, exactly as stored, so the copy agrees
        // with its record and the failure is left to the loading step.
        File.WriteAllText(Path.Combine(player.DataDirectory, "QVHOT_Release_GameMain"), "2|" + HotUpdateManager.GetSHA(scrambled));

        var (exitCode, output, _) = player.Run("--headless", "--exit-after", "0");

        Assert.Equal(0, exitCode);
        Assert.Contains("[Info] GameMain started, content version 2", output);
        var errors = player.Events().Where(e => e.Event == "gga_load_dll_error").ToList();
        Assert.Equal(["TGE", "AoDE"], errors.Select(e => e.Channel));
        using var properties = JsonDocument.Parse(errors[0].Properties);
        Assert.Equal("GameMain", properties.RootElement.GetProperty("file").GetString());
    }

    [Fact]
    public void APlayerInstalledInAFolderWithUrlCharactersAndNonAsciiTextReachesTheGameStart()
    {
        // Must precede Run, since it switches the runner to the copy. Read as a URL, "%41" would
        // decode to "A" and "#" would cut the path off.
        var install = player.InstallCopy("Numbrook %41 # Spiel für 数字");

        var (exitCode, output, errors) = player.Run("--headless", "--exit-after", "0");

        Assert.True(exitCode == 0, errors);
        Assert.StartsWith(install, player.PackagedAssets, StringComparison.Ordinal);
        Assert.Contains("[Info] GameMain started, content version 2", output);
        Assert.DoesNotContain(output, l => l.StartsWith("[Exception]", StringComparison.Ordinal) || l.StartsWith("[Error]", StringComparison.Ordinal));
    }
}
