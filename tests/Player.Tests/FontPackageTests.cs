/*
 * Limits the fonts a launch can find and checks which package the log tells the user to install.
 * Each test hands Launch a fragment of fontconfig XML. Launch wraps it in a configuration file,
 * points the process at that file and returns the output, once it has checked that the game
 * started in spite of the missing fonts.
 */
namespace Player.Tests;

/// <summary>A launch language without an installed font: the log names the Debian package that brings one.</summary>
public sealed class FontPackageTests : IDisposable
{
    private readonly PlayerProcess player = new();

    public void Dispose() => player.Dispose();

    [Theory]
    [InlineData("Japanese")]
    [InlineData("ChineseTraditional")]
    public void OnlyLatinFontsInstalledNamesTheCjkPackage(string language)
    {
        var output = Launch(language, "<dir>/usr/share/fonts/truetype/dejavu</dir>");

        var warning = Assert.Single(output, l => l.StartsWith("[Warning] Fonts: no installed font covers ", StringComparison.Ordinal));
        Assert.EndsWith("(install fonts-noto-cjk).", warning, StringComparison.Ordinal);
    }

    [Fact]
    public void NoFontsInstalledNamesThePackageForTheLanguage()
    {
        // With an empty fragment the configuration names no font folder, so even a Latin language
        // finds nothing to load, which is logged as an error and not as a warning.
        var output = Launch("German", string.Empty);

        Assert.Contains("[Error] Fonts: no installed font could be loaded for German; texts will not be drawn (install fonts-dejavu-core).", output);
    }

    /// <summary>A headless launch that sees only the font folders given, through a fontconfig file of its own.</summary>
    private string[] Launch(string language, string fontFolders)
    {
        var config = Path.Combine(player.NewFolder("player-fonts-"), "fonts.conf");
        File.WriteAllText(config, $"""
            <?xml version="1.0"?>
            <!DOCTYPE fontconfig SYSTEM "urn:fontconfig:fonts.dtd">
            <fontconfig>{fontFolders}<cachedir>{Path.GetDirectoryName(config)}</cachedir></fontconfig>
            """);

        // This overload of Run adds no data directory, so it is passed here.
        var (exitCode, output, errors) = player.Run(new PlayerStart
        {
            Arguments = ["--headless", "--exit-after", "0", "--data", player.DataDirectory, "--language", language],
            Environment = new Dictionary<string, string?> { ["FONTCONFIG_FILE"] = config },
        });

        Assert.True(exitCode == 0, errors);
        Assert.Contains("[Info] GameMain started, content version 2", output);
        return output;
    }
}
