using System.Diagnostics;

namespace Player.Tests;

/// <summary>Runs the built Player as a user would, in a fresh data folder, and collects what it printed.</summary>
public sealed class PlayerProcess : IDisposable
{
    private static readonly string PlayerDll = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "player-path.txt")).Trim();

    public PlayerProcess() => DataDirectory = Directory.CreateTempSubdirectory("player-test-").FullName;

    public string DataDirectory { get; }

    public string PackagedAssets => Path.Combine(Path.GetDirectoryName(PlayerDll)!, "PackagedAssets");

    /// <summary>Runs the Player to its end (bounded), returning its exit code and output lines.</summary>
    public (int ExitCode, string[] Output, string Errors) Run(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(PlayerDll);
        start.ArgumentList.Add("--data");
        start.ArgumentList.Add(DataDirectory);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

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

    public void Dispose()
    {
        try
        {
            Directory.Delete(DataDirectory, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
