/*
 * Starts the serve command in a separate dotnet process, requests the table, interrupts the
 * process and checks its output and exit code. Standard output is read line by line in a fixed
 * order: the address, the request log if asked for, then "Stopped". The signal goes through libc,
 * so the test needs a Unix-like system.
 */
using System.Diagnostics;
using System.Net;
using System.Runtime.InteropServices;
using Numbrook.Cdn;
using Numbrook.Cdn.Publishing;
using Numbrook.Serving;

namespace Cdn.Tests;

/// <summary>The serve command as its own process, stopped the way a person stops it, with Ctrl+C.</summary>
public sealed class ServeProcessTests : IDisposable
{
    private const int SigInt = 2;
    /// <summary>
    /// The text file beside the test binaries holds the path that is handed to dotnet as the
    /// program to run.
    /// </summary>
    private static readonly string CdnPath = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "cdn-path.txt")).Trim();
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task ServesOnLoopbackLogsEachRequestOnlyWhenAskedAndStopsCleanlyOnCtrlC(bool logRequests)
    {
        ReleasePublisher.Publish(new PublishRequest(TestAssemblies.GameMainPath, "GameMain", 2, temp["cdn"]));
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // Port 0 lets the system choose a free port, so the actual address is known only from the
        // first line printed.
        foreach (var arg in (string[])[CdnPath, "serve", "--root", temp["cdn"], "--port", "0", .. logRequests ? ["--log-requests"] : Array.Empty<string>()])
        {
            start.ArgumentList.Add(arg);
        }

        using var server = Process.Start(start)!;
        try
        {
            // One 60-second limit covers all the waits together, so a silent server fails the test
            // instead of hanging it.
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            var listening = await server.StandardOutput.ReadLineAsync(limit.Token);
            Assert.StartsWith("Listening on http://127.0.0.1:", listening);
            using var http = new HttpClient { BaseAddress = new Uri(listening!["Listening on ".Length..] + "/") };

            Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(PublishedLayout.CdnTable, limit.Token)).StatusCode);
            if (logRequests)
            {
                Assert.StartsWith("GET /hotfix/NB_HotUpdateConfig2_android.csv 200 ", await server.StandardOutput.ReadLineAsync(limit.Token));
            }

            Assert.Equal(0, Kill(server.Id, SigInt));
            // Without --log-requests this is the second line printed, so an unwanted log line
            // would be read here and fail the comparison.
            Assert.Equal("Stopped", await server.StandardOutput.ReadLineAsync(limit.Token));
            await server.WaitForExitAsync(limit.Token);
            Assert.Equal(0, server.ExitCode);
            Assert.Empty(await server.StandardError.ReadToEndAsync(limit.Token));
        }
        finally
        {
            // The process is still running here only if a step above failed; killing it keeps it
            // from outliving the test.
            if (!server.HasExited)
            {
                server.Kill();
            }
        }
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);
}
