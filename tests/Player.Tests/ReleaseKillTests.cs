using System.Diagnostics;
using System.Text.Json;

namespace Player.Tests;

/// <summary>Players killed at random instants of a crash-loop scenario; the launch after every kill is checked.</summary>
public sealed class ReleaseKillTests
{
    // A small run keeps the suite's time modest; the harness takes --kills 200 on demand.
    [Fact]
    public async Task EveryLaunchAfterAKillStartsAGameItsKeyVouchesForAndTheRecordsRead()
    {
        var harness = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "fixtures", "release-kill-harness-path.txt")).Trim();
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { harness, "--kills", "12", "--lanes", "2", "--seed", "20261225" })
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        var output = await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync();

        Assert.True(process.ExitCode == 0, $"exit code {process.ExitCode}: {await errors}");
        var summary = JsonDocument.Parse(output.Trim().Split('\n')[^1]).RootElement;
        Assert.True(summary.GetProperty("kills").GetInt32() >= 12);
        Assert.True(summary.GetProperty("checkedLaunches").GetInt32() > 0);
        Assert.Equal(0, summary.GetProperty("violations").GetInt32());
    }
}
