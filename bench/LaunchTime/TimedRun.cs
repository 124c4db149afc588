/*
 * Runs an assembly under the dotnet host and timestamps its standard output line by line against a
 * list of stages. Measure reads until the output closes, then waits for the process to end, and
 * returns the times only when the exit code is zero. A stage whose line never came is missing from
 * the result, so callers must check for it.
 */
using System.Diagnostics;

namespace LaunchTime;

/// <summary>Starts a program once and notes, from the moment of starting it, when each stage's line arrived, and the line.</summary>
public static class TimedRun
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    /// <summary>Milliseconds from the start to each stage seen, with the line that showed it; throws when the program fails or hangs.</summary>
    public static Dictionary<Stage, (double At, string Line)> Measure(string assembly, IReadOnlyList<string> arguments, IReadOnlyList<Stage> stages, IReadOnlyDictionary<string, string> environment)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(assembly);
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        foreach (var (name, value) in environment)
        {
            start.Environment[name] = value;
        }

        var seen = new Dictionary<Stage, (double, string)>();
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        // Standard error is drained alongside, since a full pipe would block the child while this
        // loop waits for its output.
        var errors = process.StandardError.ReadToEndAsync();
        var pending = stages.Where(s => s.LinePrefix is not null).ToList();
        while (process.StandardOutput.ReadLine() is { } line)
        {
            var at = clock.Elapsed.TotalMilliseconds;
            // A line counts for the first pending stage it matches, which is then removed, so a
            // later line with the same prefix cannot overwrite the time.
            var stage = pending.Find(s => line.StartsWith(s.LinePrefix!, StringComparison.Ordinal));
            if (stage is not null)
            {
                seen[stage] = (at, line);
                pending.Remove(stage);
            }
        }

        if (!process.WaitForExit(Patience))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{Path.GetFileName(assembly)} did not end within {Patience.TotalSeconds} s.");
        }

        // Exit has no prefix to match, so it is recorded here with an empty line.
        seen[Stage.Exit] = (clock.Elapsed.TotalMilliseconds, string.Empty);
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{Path.GetFileName(assembly)} exited with {process.ExitCode}: {errors.Result}");
        }

        return seen;
    }
}
