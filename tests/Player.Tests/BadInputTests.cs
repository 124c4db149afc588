namespace Player.Tests;

/// <summary>Every bad input at the door: one line on standard error naming the input and the problem, exit code 2, no trace.</summary>
public sealed class BadInputTests : IDisposable
{
    private static readonly string LongName = new('n', 300);

    /// <summary>Each case prepares its input in the runner's folders and says what the line must name.</summary>
    private static readonly Dictionary<string, Func<PlayerProcess, (PlayerStart Start, string Named)>> Inputs = new()
    {
        ["unknown option"] = _ => (Headless("--nonsense"), "'--nonsense'"),
        ["option without its value"] = _ => (Headless("--data"), "'--data'"),
        ["exit time not a number"] = p => (Headless("--data", p.DataDirectory, "--exit-after", "soon"), "--exit-after: 'soon' is not a number of seconds"),
        ["exit time below range"] = p => (Headless("--data", p.DataDirectory, "--exit-after", "-1"), "--exit-after: -1 is out of range"),
        ["exit time above range"] = p => (Headless("--data", p.DataDirectory, "--exit-after", "1e9"), "--exit-after: 1e9 is out of range"),
        ["exit time below range in the file"] = p => FromFile(p, """{ "ExitAfterSeconds": -1 }""", "ExitAfterSeconds: -1 is out of range"),
        ["exit time above range in the file"] = p => FromFile(p, """{ "ExitAfterSeconds": 86401 }""", "ExitAfterSeconds: 86401 is out of range"),
        ["health window of no time"] = p => (Headless("--data", p.DataDirectory, "--health-window", "0"), "--health-window: 0 is out of range; give seconds from more than 0 to 86400"),
        ["hang time not a number in the file"] = p => FromFile(p, """{ "HangSeconds": "long" }""", "HangSeconds: 'long' is not a number of seconds"),
        ["no failed start allowed"] = p => (Headless("--data", p.DataDirectory, "--roll-back-after", "0"), "--roll-back-after: 0 is out of range; give a whole number from 1 to 100"),
        ["key too short"] = p => (Headless("--data", p.DataDirectory, "--dll-key", "short"), "--dll-key: the key has 5 characters; it needs 16"),
        ["key with a character outside ASCII"] = p => (Headless("--data", p.DataDirectory, "--dll-key", "0123456789abcdeé"), "--dll-key: character 16 of the key"),
        ["key with a control character"] = p => (Headless("--data", p.DataDirectory, "--dll-key", "0123\t56789abcdef"), "--dll-key: character 5 of the key"),
        ["key too long in the file"] = p => FromFile(p, """{ "DllKey": "0123456789abcdefg" }""", "DllKey: the key has 17 characters; it needs 16"),
        ["language as a number"] = p => (Headless("--data", p.DataDirectory, "--language", "3"), "--language: '3' is a number"),
        ["language as a number in the file"] = p => FromFile(p, """{ "Language": 3 }""", "Language: '3' is a number"),
        ["unknown language"] = p => (Headless("--data", p.DataDirectory, "--language", "Klingon"), "--language: 'Klingon' is not a language"),
        ["unknown region"] = p => (Headless("--data", p.DataDirectory, "--region", "xx-NOPE"), "--region: 'xx-NOPE' is not a known culture"),
        ["CDN that is no web address"] = p => (Headless("--data", p.DataDirectory, "--cdn", "ftp://cdn.example"), "--cdn: 'ftp://cdn.example' is not an http:// or https:// URL"),
        ["collector with a query"] = p => (Headless("--data", p.DataDirectory, "--collector", "http://127.0.0.1:1/?device=other"), "--collector: 'http://127.0.0.1:1/?device=other' has a query or fragment"),
        ["table key that is not a public key"] = p =>
        {
            var file = Path.Combine(p.DataDirectory, "not-a-key.pub");
            File.WriteAllText(file, "-----BEGIN PUBLIC KEY-----\nAAAA\n-----END PUBLIC KEY-----\n");
            return (Headless("--data", p.DataDirectory, "--table-key", file), $"--table-key: {file} is not a P-256 public key");
        },
        ["table key that is a device"] = p => (Headless("--data", p.DataDirectory, "--table-key", "/dev/zero"), "--table-key: /dev/zero is empty or not a plain file"),
        ["table key that is a FIFO"] = p =>
        {
            var fifo = Fifo(p);
            return (Headless("--data", p.DataDirectory, "--table-key", fifo), $"--table-key: {fifo} is empty or not a plain file");
        },
        ["table key that links to a device"] = p => (Headless("--data", p.DataDirectory, "--table-key", Link(p, "zero.pub", "/dev/zero")), "zero.pub is empty or not a plain file"),
        ["table key that links to a FIFO"] = p => (Headless("--data", p.DataDirectory, "--table-key", Link(p, "fifo.pub", Fifo(p))), "fifo.pub is empty or not a plain file"),
        ["settings file that links to a device"] = p => (Headless("--settings", Link(p, "zero.json", "/dev/zero")), "zero.json: is empty or not a plain file"),
        ["settings file that links to a FIFO"] = p => (Headless("--settings", Link(p, "fifo.json", Fifo(p))), "fifo.json: is empty or not a plain file"),
        ["table key in the file that links to a FIFO"] = p =>
        {
            var link = Link(p, "fifo.pub", Fifo(p));
            return FromFile(p, $$"""{ "TableKey": "{{link}}" }""", $"TableKey: {link} is empty or not a plain file");
        },
        ["second table key that is a folder"] = p =>
            (Headless("--data", p.DataDirectory, "--table-key", Path.Combine(Path.GetDirectoryName(p.PackagedAssets)!, "table-signing.pub"), p.DataDirectory), $"--table-key: {p.DataDirectory} is a folder, not a file"),
        ["consent CMP id out of range"] = p => (Headless("--data", p.DataDirectory, "--consent-cmp-id", "4096"), "--consent-cmp-id: 4096 is out of range"),
        ["game name with a separator"] = p => (Headless("--data", p.DataDirectory, "--game-name", "../elsewhere"), "--game-name: '../elsewhere' is not a plain name"),
        ["privacy contact that would break the mail link"] = p => (Headless("--data", p.DataDirectory, "--privacy-contact", "a@b.example?cc=x"), "--privacy-contact: 'a@b.example?cc=x' is not a mail address"),
        ["data directory that is a file"] = p =>
        {
            var file = Path.Combine(p.DataDirectory, "a-file");
            File.WriteAllText(file, "not a folder");
            return (Headless("--data", file), $"data directory {file}: is a file, not a folder");
        },
        ["screenshot into a folder that is a file"] = p =>
        {
            var file = Path.Combine(p.DataDirectory, "a-file");
            File.WriteAllText(file, "not a folder");
            var shot = Path.Combine(file, "pictures", "shot.png");
            return (Windowed("--data", p.DataDirectory, "--exit-after", "0", "--screenshot", shot), $"screenshot {shot}: {file} is a file, not a folder");
        },
        ["screenshot into a folder that is read-only"] = p =>
        {
            var folder = Locked(p, "read-only", UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
            var shot = Path.Combine(folder, "shot.png");
            return (new PlayerStart { Arguments = ["--data", Shared(p), "--exit-after", "0", "--screenshot", shot], Unprivileged = true }, $"screenshot {shot}: its folder {folder}: is read-only");
        },
        ["screenshot in another format"] = p =>
            (Windowed("--data", p.DataDirectory, "--exit-after", "0", "--screenshot", Path.Combine(p.DataDirectory, "shot.jpg")), "must end in .png"),
        ["screenshot onto a device"] = p =>
        {
            var shot = Link(p, "shot.png", "/dev/full");
            return (Windowed("--data", p.DataDirectory, "--exit-after", "0", "--screenshot", shot), $"screenshot {shot}: is not a plain file");
        },
        ["screenshot name too long"] = p =>
            (Windowed("--data", p.DataDirectory, "--exit-after", "0", "--screenshot", Path.Combine(p.DataDirectory, LongName + ".png")), "is too long for the file system"),
        ["screenshot without a window"] = p =>
            (Headless("--data", p.DataDirectory, "--exit-after", "0", "--screenshot", Path.Combine(p.DataDirectory, "shot.png")), "cannot be taken with --headless"),
        ["screenshot without a planned end"] = p =>
            (Windowed("--data", p.DataDirectory, "--screenshot", Path.Combine(p.DataDirectory, "shot.png")), "is taken when --exit-after ends the run; give --exit-after too"),
        ["screenshot without a planned end in the file"] = p => FromFile(p, """{ "ScreenshotPath": "shot.png" }""", "is taken when --exit-after ends the run", windowed: true),
        ["data directory that cannot be read"] = p => Unprivileged(p, "--data", Locked(p, "unreadable", UnixFileMode.None), "cannot be read"),
        ["data directory that is read-only"] = p =>
            Unprivileged(p, "--data", Locked(p, "read-only", UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute), "is read-only"),
        ["data directory too long"] = p =>
        {
            var folder = Path.Combine(p.DataDirectory, LongName);
            return (Headless("--data", folder), $"data directory {folder}: is too long for the file system");
        },
        ["settings file that is a folder"] = p => (Headless("--settings", p.DataDirectory), $"settings file {p.DataDirectory}: is a folder, not a file"),
        ["settings file that cannot be read"] = p =>
        {
            var file = Path.Combine(Shared(p), "locked.json");
            File.WriteAllText(file, "{}");
            File.SetUnixFileMode(file, UnixFileMode.None);
            return (new PlayerStart { Arguments = ["--headless", "--settings", file], Unprivileged = true }, $"settings file {file}: cannot be read");
        },
        ["settings file that is a device"] = _ => (Headless("--settings", "/dev/zero"), "settings file /dev/zero: is empty or not a plain file"),
        ["settings file that is missing"] = p => (Headless("--settings", Path.Combine(p.DataDirectory, "none.json")), "none.json: does not exist"),
        ["settings file that is no JSON"] = p => FromFile(p, "DataDirectory = here", "is not valid JSON"),
        ["settings file that is not UTF-8"] = p => FromFile(p, [.. "{ \"DataDirectory\": \""u8, 0xC3, 0x28, .. "\" }"u8], "is not UTF-8 text"),
        ["settings file with a lone surrogate"] = p => FromFile(p, """{ "DataDirectory": "a\ud800b" }""", "holds text that is not valid Unicode"),
        ["data directory null in the file"] = p => FromFile(p, """{ "DataDirectory": null }""", "DataDirectory: is null"),
        ["data directory empty in the file"] = p => FromFile(p, """{ "DataDirectory": "" }""", "DataDirectory: is empty"),
        ["unknown setting in the file"] = p => FromFile(p, """{ "DataDirectry": "here" }""", "'DataDirectry' is not a setting"),
        ["window without a display"] = p => (
            new PlayerStart
            {
                Arguments = ["--data", p.DataDirectory, "--exit-after", "0"],
                Environment = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null },
            },
            "No display: DISPLAY is not set; set DISPLAY, run under xvfb-run, or pass --headless"),
        ["window on a display that is not there"] = p => (
            new PlayerStart { Arguments = ["--data", p.DataDirectory, "--exit-after", "0"], Environment = new Dictionary<string, string?> { ["DISPLAY"] = ":4711" } },
            "No display: the X display ':4711' cannot be opened; set DISPLAY, run under xvfb-run, or pass --headless"),
    };

    private readonly PlayerProcess player = new();

    public static TheoryData<string> Names => new(Inputs.Keys);

    public void Dispose() => player.Dispose();

    [Theory]
    [MemberData(nameof(Names))]
    public void EndsWithOneLineNamingTheInputAndTheProblemAndExitCode2(string input)
    {
        var (start, named) = Inputs[input](player);

        var (exitCode, output, errors) = player.Run(start);

        Assert.True(exitCode == 2, $"exit code {exitCode}: {errors}");
        Assert.Empty(output);
        var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.StartsWith("Player: ", line, StringComparison.Ordinal);
        Assert.Contains(named, line, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", errors, StringComparison.Ordinal);
    }

    private static PlayerStart Headless(params string[] args) => new() { Arguments = ["--headless", .. args] };

    // Refused before a window would open, so no display is needed.
    private static PlayerStart Windowed(params string[] args) => new() { Arguments = args };

    private static (PlayerStart, string) FromFile(PlayerProcess player, string json, string named, bool windowed = false) =>
        FromFile(player, System.Text.Encoding.UTF8.GetBytes(json), named, windowed);

    private static (PlayerStart, string) FromFile(PlayerProcess player, byte[] json, string named, bool windowed = false)
    {
        var file = Path.Combine(player.NewFolder("player-settings-"), "settings.json");
        File.WriteAllBytes(file, json);
        return windowed ? (Windowed("--settings", file), named) : (Headless("--settings", file), $"settings file {file}: {named}");
    }

    private static string Link(PlayerProcess player, string name, string target)
    {
        var link = Path.Combine(player.NewFolder("player-links-"), name);
        File.CreateSymbolicLink(link, target);
        return link;
    }

    private static string Fifo(PlayerProcess player)
    {
        var fifo = Path.Combine(player.NewFolder("player-fifo-"), "pipe");
        using (var make = System.Diagnostics.Process.Start("mkfifo", [fifo])!)
        {
            make.WaitForExit();
        }

        return fifo;
    }

    private static (PlayerStart, string) Unprivileged(PlayerProcess player, string option, string path, string problem) =>
        (new PlayerStart { Arguments = ["--headless", option, path], Unprivileged = true }, $"data directory {path}: {problem}");

    /// <summary>A folder of the runner's that an unprivileged Player may enter.</summary>
    private static string Shared(PlayerProcess player)
    {
        var folder = player.NewFolder("player-shared-");
        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        return folder;
    }

    private static string Locked(PlayerProcess player, string name, UnixFileMode mode)
    {
        var folder = Directory.CreateDirectory(Path.Combine(Shared(player), name)).FullName;
        File.SetUnixFileMode(folder, mode);
        return folder;
    }
}
