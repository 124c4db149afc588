using System.Diagnostics;
using System.Text.Json;

namespace Shell.Tests.UserData;

/// <summary>Writers of the store killed with SIGKILL at random moments; every load after a kill is checked.</summary>
[Collection(OutOfProcess.Name)]
public sealed class KillHarnessTests
{
    // A 100 ms period keeps the run short. The loss bound is the last 500 ms, so a busy machine's slow disk
    // does not fail it; a mixed or empty state, a load behind an earlier one or a longer loss does.
    [Fact]
    public async Task EveryLoadAfterTwoHundredKillsHoldsOneCompleteRecentState()
    {
        var harness = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "fixtures", "kill-harness-path.txt")).Trim();
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { harness, "--kills", "200", "--seed", "20261223", "--period-ms", "100", "--save-allowance-ms", "400" })
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        var output = await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync();

        Assert.True(process.ExitCode == 0, $"exit code {process.ExitCode}: {await errors}");
        var summary = JsonDocument.Parse(output.Trim().Split('\n')[^1]).RootElement;
        Assert.Equal(200, summary.GetProperty("kills").GetInt32());
        Assert.Equal(0, summary.GetProperty("violations").GetInt32());
        Assert.True(summary.GetProperty("loads").GetInt32() >= 200 - summary.GetProperty("killsBeforeLoad").GetInt32());
    }
}
