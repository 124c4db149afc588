/*
 * Runs the probe as a child process, once for each way of ending the loop, because an exit code
 * can only be judged from outside the process that ends. A pass needs an end within two minutes,
 * exit code 0 and the quit line on standard output.
 */
using TestSupport;
using System.Diagnostics;
using Engine.Desktop.Tests.Support;

namespace Engine.Desktop.Tests.Window;

public sealed class WindowCloseTests
{
    [WindowTheory]
    [InlineData("close-button")]
    [InlineData("application-quit")]
    public void EndingTheLoopRunsTheQuitHooksAndTheProcessExitsCleanly(string how)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[] { "exec", typeof(Program).Assembly.Location, WindowCloseProbe.Verb, how })
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        // Both streams are drained while the child runs; otherwise a full pipe could block it
        // before it exits.
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEndAsync();
        var ended = process.WaitForExit(TimeSpan.FromMinutes(2));
        if (!ended)
        {
            process.Kill(entireProcessTree: true);
        }

        Assert.True(ended, "the loop did not end");
        Assert.True(process.ExitCode == 0, $"exit code {process.ExitCode}: {error.Result}");
        // Trim drops the carriage return left by Windows line ends.
        Assert.Contains(WindowCloseProbe.QuitLine, output.Result.Split('\n').Select(l => l.Trim()));
    }
}
