/*
 * Runs a separately built program under dotnet as a child process, requires exit code 0, and hands
 * the last line of its output back as JSON.
 */
using System.Diagnostics;
using System.Text.Json;
using Xunit;

namespace TestSupport;

/// <summary>Runs a kill harness built beside the tests (its path in fixtures/) and returns its last line, the run's summary.</summary>
public static class KillHarness
{
    public static async Task<JsonElement> RunAsync(string pathFile, params string[] arguments)
    {
        var harness = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "fixtures", pathFile)).Trim();
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in (string[])[harness, .. arguments])
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        // Both pipes are drained at once: a child blocked on a full error pipe would never end its
        // output.
        var errors = process.StandardError.ReadToEndAsync();
        var output = await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync();

        Assert.True(process.ExitCode == 0, $"exit code {process.ExitCode}: {await errors}");
        // Trim drops the final newline, so the last piece is the summary itself; Clone detaches
        // the element from its document.
        return JsonDocument.Parse(output.Trim().Split('\n')[^1]).RootElement.Clone();
    }
}
