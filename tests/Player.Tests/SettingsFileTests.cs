/*
 * Writes a settings.json into a fresh folder, runs the Player on it and reads the effect from its
 * exit code and output. The tests cover a switch given only in the file, a value given in both
 * places, and key files named relative to the file. WriteSettings puts a byte-order mark before
 * the JSON, so each test also shows that the Player accepts one.
 */
namespace Player.Tests;

/// <summary>The settings file gives what the command line leaves out; what the command line gives wins.</summary>
public sealed class SettingsFileTests : IDisposable
{
    private readonly PlayerProcess player = new();

    public void Dispose() => player.Dispose();

    [Fact]
    public void ASwitchInTheFileHoldsWhenTheCommandLineLeavesItOut()
    {
        // Without a display only a headless run can start the game.
        var (exitCode, output, errors) = player.Run(new PlayerStart
        {
            Arguments = ["--settings", WriteSettings("""{ "Headless": true, "ExitAfterSeconds": 0 }"""), "--data", player.DataDirectory],
            Environment = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null },
        });

        Assert.True(exitCode == 0, errors);
        Assert.Contains("[Info] GameMain started, content version 2", output);
    }

    [Fact]
    public void TheCommandLineWinsOverTheFile()
    {
        // The lower-case "headless", the comment and the trailing comma are all deliberate: strict
        // JSON parsing would reject the last two.
        var file = WriteSettings("""
            {
              // Comments and a byte-order mark are how people and editors write such files.
              "headless": true, "ExitAfterSeconds": 0, "Language": "German", "Region": "de-DE",
            }
            """);

        var (exitCode, output, errors) = player.Run("--settings", file, "--language", "French");

        Assert.True(exitCode == 0, errors);
        // One line shows both rules: French from the command line beats German in the file, while
        // de-DE, given only in the file, still holds.
        Assert.Single(output, l => l.StartsWith("[Info] Numbrook on an emulated Android device: language French, culture de-DE, ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The cases are a single string, a list whose second entry is bad, and a list naming a folder;
    /// the last two show that checking goes on past a good first key.
    /// </summary>
    [Theory]
    [InlineData("\"bad.pub\"", "bad.pub is not a P-256 public key")]
    [InlineData("[\"good.pub\", \"bad.pub\"]", "bad.pub is not a P-256 public key")]
    [InlineData("[\"good.pub\", \".\"]", "is a folder, not a file")]
    public void TheTableKeysInTheFileAreOneOrSeveralFilesFromTheFilesFolder(string keys, string problem)
    {
        var file = WriteSettings($$"""{ "Headless": true, "ExitAfterSeconds": 0, "TableKey": {{keys}} }""");
        var folder = Path.GetDirectoryName(file)!;
        // A real public key, so that only the other entry can cause the failure.
        File.Copy(Path.Combine(Path.GetDirectoryName(player.PackagedAssets)!, "table-signing.pub"), Path.Combine(folder, "good.pub"));
        File.WriteAllText(Path.Combine(folder, "bad.pub"), "not a key");

        var (exitCode, _, errors) = player.Run("--settings", file);

        Assert.Equal(2, exitCode);
        // The message must show the full folder path, which proves that the relative name was
        // resolved against the settings file's folder.
        Assert.Contains($"TableKey: {folder}", errors);
        Assert.Contains(problem, errors);
    }

    private string WriteSettings(string json)
    {
        var file = Path.Combine(player.NewFolder("player-settings-"), "settings.json");
        File.WriteAllText(file, json, new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        return file;
    }
}
