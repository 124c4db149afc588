using System.Diagnostics;

namespace Player.Tests;

/// <summary>The CDN tool as its own process: one command run to its end, or the server kept running.</summary>
public static class CdnTool
{
    private static readonly string ToolDll = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "cdn-path.txt")).Trim();

    /// <summary>Runs a command to its end (bounded) and returns what it printed; a failed command fails the test.</summary>
    public static string Run(params string[] args)
    {
        using var process = Process.Start(Start(args))!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"cdn {args[0]} did not end: {output.Result}");
        }

        Assert.True(process.ExitCode == 0, $"cdn {string.Join(' ', args)} exited {process.ExitCode}: {errors.Result}");
        return output.Result;
    }

    /// <summary>
    /// Publishes an assembly as the release of GameMain's built-in version 2, into a table signed with the key pair in
    /// <paramref name="keys"/>; forced, as these tests replace rows at 100 % on purpose.
    /// </summary>
    public static void Publish(string cdn, string keys, string assembly, params string[] options) =>
        Run(["publish", "--assembly", assembly, "--name", "GameMain", "--builtin-version", "2", "--out", cdn,
            "--sign-key", Path.Combine(keys, "table-signing.key"), "--force", .. options]);

    /// <summary>Starts "serve" on a free loopback port, with any further options, and returns the running process with its base URL.</summary>
    public static (Process Server, string BaseUrl) Serve(string root, params string[] options) => Serve(root, null, options);

    /// <summary>As <see cref="Serve(string, string[])"/>, handing each line the server prints after its URL to <paramref name="printed"/>.</summary>
    public static (Process Server, string BaseUrl) Serve(string root, Action<string>? printed, params string[] options)
    {
        var server = Process.Start(Start(["serve", "--root", root, "--port", "0", .. options]))!;
        var listening = server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60)).GetAwaiter().GetResult();
        Assert.StartsWith("Listening on http://127.0.0.1:", listening);

        // Its lines are read to the end even when no one wants them, so they never fill the pipe and stall the server.
        _ = Task.Run(async () =>
        {
            while (await server.StandardOutput.ReadLineAsync() is { } line)
            {
                printed?.Invoke(line);
            }
        });
        return (server, listening!["Listening on ".Length..]);
    }

    private static ProcessStartInfo Start(IEnumerable<string> args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(ToolDll);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        return start;
    }
}
