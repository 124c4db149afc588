using System.Diagnostics;

namespace Player.Tests;

/// <summary>A Player process left running: its output lines as they come, waited for by content, never by time.</summary>
public sealed class RunningPlayer : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly Process process;
    private readonly List<string> lines = [];
    private readonly Task<string> errors;

    public RunningPlayer(Process process)
    {
        this.process = process;
        process.OutputDataReceived += (_, e) =>
        {
            lock (lines)
            {
                if (e.Data is { } line)
                {
                    lines.Add(line.Trim());
                }

                Monitor.PulseAll(lines);
            }
        };
        process.BeginOutputReadLine();
        errors = process.StandardError.ReadToEndAsync();
    }

    public int ProcessId => process.Id;

    /// <summary>The first line that matches, once printed; the test fails if the Player ends or stalls first.</summary>
    public string WaitForLine(Func<string, bool> match)
    {
        var deadline = DateTime.UtcNow + Patience;
        lock (lines)
        {
            while (true)
            {
                if (lines.FirstOrDefault(match) is { } found)
                {
                    return found;
                }

                var left = deadline - DateTime.UtcNow;
                Assert.True(left > TimeSpan.Zero && !process.HasExited, "The Player printed no such line:\n" + string.Join('\n', lines));
                Monitor.Wait(lines, TimeSpan.FromMilliseconds(Math.Min(left.TotalMilliseconds, 500)));
            }
        }
    }

    /// <summary>Sends the process a signal by name (TERM, INT, HUP), as the system or a terminal would.</summary>
    public void Signal(string name)
    {
        using var kill = Process.Start("kill", ["-s", name, process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        Assert.True(kill.WaitForExit(TimeSpan.FromSeconds(30)) && kill.ExitCode == 0, "kill -s " + name + " failed");
    }

    /// <summary>Ends the Player with SIGKILL, as the system ends an app it gives up on, and returns what it printed.</summary>
    public (int ExitCode, string[] Output, string Errors) Kill()
    {
        process.Kill();
        return WaitForExit();
    }

    /// <summary>Waits for the Player to end and returns its exit code and everything it printed.</summary>
    public (int ExitCode, string[] Output, string Errors) WaitForExit()
    {
        if (!process.WaitForExit(Patience))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("The Player did not end:\n" + string.Join('\n', Output()));
        }

        process.WaitForExit();
        return (process.ExitCode, Output(), errors.Result);
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
        }

        process.Dispose();
    }

    private string[] Output()
    {
        lock (lines)
        {
            return [.. lines];
        }
    }
}
