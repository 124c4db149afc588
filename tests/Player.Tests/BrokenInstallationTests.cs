/*
 * Starts the Player on an installation it cannot use, headless and in a window, and checks how the
 * run ends. Both theories go through one shared check, which prepares the breakage first, then
 * runs the Player and reads its exit code and output.
 */
using TestSupport;

namespace Player.Tests;

/// <summary>The packaged copy itself is unusable: one error line that says what to check, and a failing exit code.</summary>
[Collection(PlayerWindows.Name)]
public sealed class BrokenInstallationTests : IDisposable
{
    private readonly PlayerProcess player = new();

    public void Dispose() => player.Dispose();

    [Theory]
    [InlineData("wrong key")]
    [InlineData("damaged file")]
    public void AHeadlessRunEndsWithOneErrorLine(string breakage) => EndsWithOneErrorLine(breakage, "--headless");

    [WindowTheory]
    [InlineData("wrong key")]
    [InlineData("damaged file")]
    public void AWindowRunEndsWithOneErrorLine(string breakage) => EndsWithOneErrorLine(breakage);

    private void EndsWithOneErrorLine(string breakage, params string[] mode)
    {
        // A wrong key is passed as arguments and leaves the files alone; any other name damages
        // the packaged file on disk before the run starts.
        string[] breaking = breakage switch
        {
            "wrong key" => ["--dll-key", "0123456789abcdef"],
            _ => Damage(),
        };

        // No exit time: only the broken installation can end this run.
        var (exitCode, output, errors) = player.Run([.. mode, .. breaking]);

        Assert.True(exitCode == 1, $"exit code {exitCode}: {errors}");
        // Both prefixes are counted together, so an exception line beside the error fails the test
        // too.
        var error = Assert.Single(output, l => l.StartsWith("[Error] ", StringComparison.Ordinal) || l.StartsWith("[Exception] ", StringComparison.Ordinal));
        Assert.StartsWith("[Error] HotUpdate: the installation is broken: the packaged copy of GameMain", error, StringComparison.Ordinal);
        Assert.Contains("Check that the 16-character assembly key is the one the packaged files were scrambled with", error, StringComparison.Ordinal);
        Assert.DoesNotContain(output, l => l.StartsWith("[Info] GameMain started", StringComparison.Ordinal));
        // Stack trace frames in .NET begin this way, so neither stream may show one.
        Assert.DoesNotContain("   at ", errors + string.Join('\n', output), StringComparison.Ordinal);
    }

    private string[] Damage()
    {
        player.InstallCopy("damaged");
        var packaged = Path.Combine(player.PackagedAssets, "GameMain_2.dll.bytes");
        var bytes = File.ReadAllBytes(packaged);
        // Keeps the first half, rounded down: 101 bytes become 50.
        File.WriteAllBytes(packaged, bytes[..(bytes.Length / 2)]);
        // The damage is on disk, so the run needs no extra argument.
        return [];
    }
}
