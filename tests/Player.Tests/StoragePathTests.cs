/*
 * Gives the Player its data directory in several spellings and compares the storage path it
 * reports with the normalized absolute one. StorageOf does the shared work: it runs the Player,
 * cuts the path out of its device line and checks that path. The two relative cases differ in
 * their base, which is the working directory for the command line and the file's own folder for
 * the settings file.
 */
namespace Player.Tests;

/// <summary>The device's private storage ("GInPth") is absolute with no trailing separator, however it was given.</summary>
public sealed class StoragePathTests : IDisposable
{
    private readonly PlayerProcess player = new();

    public void Dispose() => player.Dispose();

    /// <summary>
    /// In the last case "device/.." cancels out and "./" drops away, which leaves
    /// "elsewhere/storage".
    /// </summary>
    [Theory]
    [InlineData("device/storage/", "device/storage")]
    [InlineData("./device//storage//", "device/storage")]
    [InlineData("device/../elsewhere/./storage", "elsewhere/storage")]
    public void ARelativeDataDirectoryOnTheCommandLineIsTakenFromTheWorkingDirectory(string given, string expected)
    {
        var workingDirectory = player.NewFolder("player-cwd-");

        var storage = StorageOf(new PlayerStart { Arguments = ["--headless", "--exit-after", "0", "--data", given], WorkingDirectory = workingDirectory });

        Assert.Equal(Path.Combine(workingDirectory, expected), storage);
    }

    /// <summary>
    /// The file lies in "settings" under the root, so "../beside//" climbs to "beside" next to it,
    /// and "./" is the "settings" folder itself.
    /// </summary>
    [Theory]
    [InlineData("storage/", "settings/storage")]
    [InlineData("../beside//", "beside")]
    [InlineData("./", "settings")]
    public void ARelativeDataDirectoryInTheSettingsFileIsTakenFromTheFilesFolder(string given, string expected)
    {
        var root = player.NewFolder("player-root-");
        var file = Path.Combine(Directory.CreateDirectory(Path.Combine(root, "settings")).FullName, "player.json");
        File.WriteAllText(file, $$"""{ "DataDirectory": "{{given}}", "Headless": true, "ExitAfterSeconds": 0 }""");

        // Started elsewhere, so only the file's folder can explain the result.
        var storage = StorageOf(new PlayerStart { Arguments = ["--settings", file], WorkingDirectory = player.NewFolder("player-cwd-") });

        Assert.Equal(Path.Combine(root, expected), storage);
    }

    [Fact]
    public void AnAbsoluteDataDirectoryLosesItsTrailingSeparators()
    {
        // The two added separators must both go, leaving exactly the directory that was passed in.
        var storage = StorageOf(new PlayerStart { Arguments = ["--headless", "--exit-after", "0", "--data", player.DataDirectory + "//"] });

        Assert.Equal(player.DataDirectory, storage);
    }

    /// <summary>What the device answered to "GInPth", as the launch reports it, once the files it wrote there are checked too.</summary>
    private string StorageOf(PlayerStart start)
    {
        var (exitCode, output, errors) = player.Run(start);
        Assert.True(exitCode == 0, errors);
        const string Marker = ", storage ";
        var line = Assert.Single(output, l => l.StartsWith("[Info] Numbrook on an emulated Android device:", StringComparison.Ordinal));
        // Takes everything after the marker, so the storage path has to be the last item on the
        // device line.
        var storage = line[(line.IndexOf(Marker, StringComparison.Ordinal) + Marker.Length)..];
        Assert.True(Path.IsPathFullyQualified(storage), storage);
        Assert.False(Path.EndsInDirectorySeparator(storage), storage);
        // Ties the reported path to the one really used: the Player must have written its
        // analytics there.
        Assert.True(File.Exists(Path.Combine(storage, "analytics.jsonl")), $"nothing was stored in {storage}");
        return storage;
    }
}
