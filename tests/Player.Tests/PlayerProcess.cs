using System.Diagnostics;
using System.Text.Json;
using TestSupport;

namespace Player.Tests;

/// <summary>
/// Runs the built Player as a user would, in a fresh data folder, and collects what it printed. The CDN is
/// a refused loopback port unless a test names one, so no run reaches beyond this machine.
/// </summary>
public sealed class PlayerProcess : IDisposable
{
    private const int NobodyId = 65534;

    /// <summary>The Player's assembly in its build output folder.</summary>
    internal static readonly string BuiltPlayer = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "player-path.txt")).Trim();

    private static readonly string[] SiblingSuffixes = ["-shell", "-cloud", "-album", "-collected"];

    private readonly List<string> folders = [];
    private string playerDll = BuiltPlayer;

    public PlayerProcess() => DataDirectory = NewFolder("player-test-");

    public string DataDirectory { get; }

    public string PackagedAssets => Path.Combine(Path.GetDirectoryName(playerDll)!, "PackagedAssets");

    /// <summary>The analytics events the runs so far sent, in order.</summary>
    public IEnumerable<AnalyticsLine> Events() =>
        File.ReadAllLines(Path.Combine(DataDirectory, "analytics.jsonl")).Select(l => JsonSerializer.Deserialize<AnalyticsLine>(l)!);

    /// <summary>A fresh temporary folder, removed with this runner.</summary>
    public string NewFolder(string prefix)
    {
        var folder = Directory.CreateTempSubdirectory(prefix).FullName;
        folders.Add(folder);
        return folder;
    }

    /// <summary>Copies the built Player into a folder of that name, open to every user; later runs start the copy.</summary>
    public string InstallCopy(string folderName)
    {
        var root = NewFolder("player-install-");
        File.SetUnixFileMode(root, File.GetUnixFileMode(root) | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        var install = Path.Combine(root, folderName);
        var built = Path.GetDirectoryName(BuiltPlayer)!;
        foreach (var file in Directory.EnumerateFiles(built, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(install, Path.GetRelativePath(built, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }

        playerDll = Path.Combine(install, Path.GetFileName(BuiltPlayer));
        return install;
    }

    /// <summary>Runs the Player on this runner's data directory to its end (bounded).</summary>
    public (int ExitCode, string[] Output, string Errors) Run(params string[] args) =>
        Run(new PlayerStart { Arguments = ["--data", DataDirectory, .. args] });

    /// <summary>Runs the Player exactly as described, plus a refused CDN unless one is named, to its end (bounded).</summary>
    public (int ExitCode, string[] Output, string Errors) Run(PlayerStart how)
    {
        var start = StartInfo(how);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The Player did not end: {output.Result}");
        }

        return (process.ExitCode, output.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries), errors.Result);
    }

    /// <summary>Starts the Player on this runner's data directory and leaves it running, to be played.</summary>
    public RunningPlayer Launch(PlayerStart how) => new(Process.Start(StartInfo(how with { Arguments = ["--data", DataDirectory, .. how.Arguments] }))!);

    /// <summary>How the Player is started as described, plus a refused CDN unless one is named.</summary>
    private ProcessStartInfo StartInfo(PlayerStart how)
    {
        var unprivileged = how.Unprivileged && Environment.IsPrivilegedProcess;

        // The build may sit where only root can read; the unprivileged user starts a copy it can read.
        if (unprivileged && playerDll == BuiltPlayer)
        {
            InstallCopy("player");
        }

        var start = new ProcessStartInfo(unprivileged ? "/usr/bin/setpriv" : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = how.WorkingDirectory ?? Path.GetDirectoryName(playerDll),
        };
        if (unprivileged)
        {
            foreach (var argument in new[] { $"--reuid={NobodyId}", $"--regid={NobodyId}", "--clear-groups", "dotnet" })
            {
                start.ArgumentList.Add(argument);
            }
        }

        start.ArgumentList.Add(playerDll);
        if (!how.NamesItsCdn && !how.Arguments.Contains("--cdn"))
        {
            start.ArgumentList.Add("--cdn");
            start.ArgumentList.Add($"http://127.0.0.1:{LoopbackHttpServer.FreePort()}");
        }

        foreach (var argument in how.Arguments)
        {
            start.ArgumentList.Add(argument);
        }

        foreach (var (name, value) in how.Environment)
        {
            if (value is null)
            {
                start.Environment.Remove(name);
            }
            else
            {
                start.Environment[name] = value;
            }
        }

        return start;
    }

    public void Dispose()
    {
        // A data folder's device and shell also keep folders beside it, named after it.
        foreach (var folder in folders.SelectMany(f => SiblingSuffixes.Select(suffix => f + suffix).Prepend(f)))
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
    }
}

/// <summary>How to start the Player: its arguments, where, with which environment, and whether as an unprivileged user.</summary>
public sealed record PlayerStart
{
    public IReadOnlyList<string> Arguments { get; init; } = [];

    public string? WorkingDirectory { get; init; }

    /// <summary>
    /// A crash dump the test runner asks of its children keeps a crashing Player alive for seconds after its
    /// crash, while its game goes on and may quit; a device's crash ends it at once.
    /// </summary>
    public static IReadOnlyDictionary<string, string?> WithoutCrashDumps { get; } =
        new Dictionary<string, string?> { ["DOTNET_DbgEnableMiniDump"] = null, ["COMPlus_DbgEnableMiniDump"] = null };

    /// <summary>Variables to set, or to remove when null.</summary>
    public IReadOnlyDictionary<string, string?> Environment { get; init; } = new Dictionary<string, string?>();

    /// <summary>The settings file names the CDN, so no refused one is added on the command line, which would win.</summary>
    public bool NamesItsCdn { get; init; }

    /// <summary>Started as "nobody" when the tests run as root, whose access no file permission stops.</summary>
    public bool Unprivileged { get; init; }
}
