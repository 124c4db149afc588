using System.Diagnostics;

namespace ReleaseKillHarness;

/// <summary>One Player process on a device folder, its output lines collected as they come.</summary>
internal sealed class PlayerLaunch : IDisposable
{
    private readonly Process process;
    private readonly List<string> lines = [];

    public PlayerLaunch(string playerDll, string device, string refusedCdn)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { playerDll, "--data", device, "--headless", "--cdn", refusedCdn, "--health-window", "1", "--exit-after", "3" })
        {
            start.ArgumentList.Add(arg);
        }

        process = Process.Start(start)!;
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
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public string[] Lines
    {
        get
        {
            lock (lines)
            {
                return [.. lines];
            }
        }
    }

    /// <summary>The first line that matches, or none when the process ended (or the patience ran out) first.</summary>
    public string? WaitForLine(Func<string, bool> match, TimeSpan patience)
    {
        var deadline = DateTime.UtcNow + patience;
        while (true)
        {
            if (Find(match) is { } found)
            {
                return found;
            }

            if (process.HasExited)
            {
                // Waits for the end of its output too, then looks once more.
                process.WaitForExit();
                return Find(match);
            }

            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero)
            {
                return null;
            }

            lock (lines)
            {
                Monitor.Wait(lines, TimeSpan.FromMilliseconds(Math.Min(left.TotalMilliseconds, 200)));
            }
        }
    }

    /// <summary>Lets the process run for the given time at most, then kills it with SIGKILL; true when it was killed.</summary>
    public bool KillAfter(TimeSpan time)
    {
        if (process.WaitForExit(time))
        {
            process.WaitForExit();
            return false;
        }

        process.Kill();
        process.WaitForExit();
        return true;
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill();
            process.WaitForExit();
        }

        process.Dispose();
    }

    private string? Find(Func<string, bool> match)
    {
        lock (lines)
        {
            return lines.FirstOrDefault(match);
        }
    }
}
