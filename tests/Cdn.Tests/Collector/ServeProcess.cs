using System.Diagnostics;

namespace Cdn.Tests.Collector;

/// <summary>The serve command as its own process, as a publisher runs it.</summary>
public static class ServeProcess
{
    private static readonly string CdnPath = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "cdn-path.txt")).Trim();

    /// <summary>Starts "serve" with <paramref name="options"/> on a free port; its base URL (with a trailing "/") once it listens.</summary>
    public static Process Start(out string url, params string[] options)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in (string[])[CdnPath, "serve", "--port", "0", .. options])
        {
            start.ArgumentList.Add(arg);
        }

        var server = Process.Start(start)!;
        var listening = server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60)).GetAwaiter().GetResult();
        Assert.StartsWith("Listening on ", listening);
        _ = server.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
        url = listening!["Listening on ".Length..] + "/";
        return server;
    }
}
