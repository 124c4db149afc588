/*
 * Runs this same program again as a writer child and listens to both its output streams. The
 * constructor builds the command line, attaches the handlers and starts the process; from then on
 * OnOutput looks for the load report among the standard output lines. Report completes with the
 * first line that parses, or with null when the output ends without one, so a waiter is released
 * even if the writer is killed early.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace UserDataKillHarness;

/// <summary>A writer launched as a process of this program, its load report and its error output.</summary>
internal sealed class WriterProcess : IDisposable
{
    /// <summary>
    /// Without this option a waiter's continuation could run inside the output callback and hold up
    /// the reading of further lines.
    /// </summary>
    private readonly TaskCompletionSource<LoadReport?> report = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly StringBuilder errorOutput = new();

    private WriterProcess(string folder, int periodMilliseconds, int cap, bool verifyOnly)
    {
        var (program, prefix) = Self();
        var start = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var arg in prefix.Concat(["child", "--folder", folder, "--period-ms", Text(periodMilliseconds), "--cap", Text(cap)]))
        {
            // Added as separate arguments, so a folder path with spaces needs no quoting.
            start.ArgumentList.Add(arg);
        }

        if (verifyOnly)
        {
            start.ArgumentList.Add("--verify-only");
        }

        Process = new Process { StartInfo = start };
        Process.OutputDataReceived += (_, line) => OnOutput(line.Data);
        Process.ErrorDataReceived += (_, line) =>
        {
            lock (errorOutput)
            {
                // The callback gets null at the end of the stream, which adds only an empty line
                // that ErrorOutput trims away.
                errorOutput.AppendLine(line.Data);
            }
        };
        // The handlers are attached before this, and reading can begin only once the process has
        // started.
        Process.Start();
        Process.BeginOutputReadLine();
        Process.BeginErrorReadLine();
    }

    public Process Process { get; }

    /// <summary>The load report; none when the writer died before it printed one whole.</summary>
    public Task<LoadReport?> Report => report.Task;

    public string ErrorOutput
    {
        get
        {
            lock (errorOutput)
            {
                return errorOutput.ToString().ReplaceLineEndings(" ").Trim();
            }
        }
    }

    public static WriterProcess Start(string folder, int periodMilliseconds, int cap, bool verifyOnly) =>
        new(folder, periodMilliseconds, cap, verifyOnly);

    public void Dispose() => Process.Dispose();

    private void OnOutput(string? line)
    {
        if (line is null)
        {
            // Null marks the end of the output. After a report has arrived this changes nothing,
            // because only the first result counts.
            report.TrySetResult(null);
            return;
        }

        try
        {
            if (LoadReport.FromLine(line) is { } loaded)
            {
                report.TrySetResult(loaded);
            }
        }
        catch (JsonException)
        {
            // A line cut off by the kill.
        }
    }

    /// <summary>How to start this program again: through the dotnet host when it runs as a library.</summary>
    private static (string Program, string[] Prefix) Self()
    {
        // Under the dotnet host the process path names the host, so the assembly's path must come
        // first among the arguments; an own executable needs no prefix.
        var process = Environment.ProcessPath!;
        return Path.GetFileNameWithoutExtension(process) == "dotnet"
            ? (process, [typeof(WriterProcess).Assembly.Location])
            : (process, []);
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
