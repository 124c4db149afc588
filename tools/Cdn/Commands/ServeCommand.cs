/*
 * Serves a published folder over HTTP until cancelled and, if asked, collects analytics and runs
 * the release guard beside it. The guard's inputs, key and journal are checked before the server
 * starts, so a bad set-up is refused while nothing is listening. Then the server starts, the guard
 * loop is launched without being awaited, and the action waits for cancellation; the loop is
 * awaited before the server stops. Server and guard loop share one Print, whose lock keeps their
 * lines whole.
 */
using System.CommandLine;
using System.Net;
using System.Net.Sockets;
using Numbrook.Cdn.Guard;
using Numbrook.Serving;
using Numbrook.Serving.Collector;

namespace Numbrook.Cdn.Commands;

internal static class ServeCommand
{
    /// <summary>The port of the developer-mode table address the shell is built with.</summary>
    private const int DefaultPort = 8090;

    public static Command Create()
    {
        var root = CommandOptions.ExistingFolder("--root", "The published folder to serve.");
        var port = CommandOptions.WholeNumber("--port", "TCP port; 0 picks a free one. The default is the port of the developer-mode table address.", 0, 65535, defaultValue: DefaultPort);
        var host = CommandOptions.Text("--host", "IP address to listen on, or localhost. Anything but a loopback address makes the folder reachable from other machines.", h =>
            h != "localhost" && !IPAddress.TryParse(h, out _) ? "must be an IP address or localhost." : null, defaultValue: "127.0.0.1");
        var guardEvery = CommandOptions.OptionalWholeNumber("--guard-every", "Run the guard (see guard --help) inside the server every this many seconds, on the files of --events.", 1, int.MaxValue);
        var guard = new GuardOptions(eventsRequired: false);
        var collect = CommandOptions.OptionalText("--collect", "Collect the devices' analytics events at POST /analytics/events into this folder, one file a day (events-YYYY-MM-DD.jsonl); without it there is no collector.", e =>
            e.Trim().Length == 0 || e.Contains('\0') ? "must be a folder path." : null);

        var command = new Command("serve", "Serves a published folder: its files with Range requests and ETags, the configuration service at POST /usertest/playerhelper and, with --collect, the analytics collector. Prints the bound URL, then one line per request; Ctrl+C stops it.")
        {
            root, port, host, collect, guardEvery,
        };
        guard.AddTo(command);
        command.SetAction(async (parse, cancellation) =>
        {
            var output = parse.InvocationConfiguration.Output;
            var gate = new object();
            void Print(string line)
            {
                // Requests and guard runs can print at the same moment. The flush lets a program
                // reading the output through a pipe see the bound URL at once.
                lock (gate)
                {
                    output.WriteLine(line);
                    output.Flush();
                }
            }

            var address = parse.GetRequiredValue(host);
            var collected = parse.GetValue(collect);
            // Named --events win. Otherwise the guard reads what the collector writes, as a
            // pattern rather than a list of files, so a later run also finds a file begun on a new
            // day.
            var guardedEvents = parse.GetValue(guard.Events) is { Length: > 0 } named ? named
                : collected is not null ? [Path.Combine(collected, CollectorSettings.FilePattern)]
                : [];
            if (parse.GetValue(guardEvery) is not null && guardedEvents.Length == 0)
            {
                throw new RefusedException("--guard-every needs --events, the analytics files the guard reads, or --collect, whose files it then reads.");
            }

            var guardSettings = guard.Settings(parse, parse.GetRequiredValue(root)) with { Events = guardedEvents };
            if (parse.GetValue(guardEvery) is not null)
            {
                // GuardLoop only prints a failed run and goes on, so an unusable key or journal
                // would otherwise show as an error every period while the guard never acts.
                ReleaseGuard.CheckBeforeGuarding(guardSettings);
            }

            var collector = collected is not null ? new CollectorSettings(collected) : null;
            await using var server = new CdnServer(Print, collector);
            try
            {
                // The URL comes from StartAsync because with --port 0 the real port is known only
                // once it is bound. SocketException is no IOException, hence its own catch below.
                Print("Listening on " + await server.StartAsync(parse.GetRequiredValue(root), address, parse.GetValue(port), cancellation));
            }
            catch (Exception e) when (e is IOException or DirectoryNotFoundException or UnauthorizedAccessException)
            {
                throw new RefusedException(e.Message);
            }
            catch (SocketException e)
            {
                // An address of no interface of this machine, or one the system keeps from this user.
                throw new RefusedException($"Cannot listen on {address} port {parse.GetValue(port)}: {e.Message}.");
            }

            if (address != "localhost" && !IPAddress.IsLoopback(IPAddress.Parse(address)))
            {
                await parse.InvocationConfiguration.Error.WriteLineAsync($"warning: {address} is not a loopback address; other machines can fetch every file of the folder.");
            }

            // The first run comes one full period after the start: with --guard-every 60, after a
            // minute.
            var guarding = parse.GetValue(guardEvery) is { } seconds
                ? GuardLoop.RunAsync(guardSettings, TimeSpan.FromSeconds(seconds), TimeProvider.System, Print, cancellation)
                : Task.CompletedTask;
            try
            {
                await Task.Delay(Timeout.Infinite, cancellation);
            }
            catch (OperationCanceledException)
            {
            }

            // ReleaseGuard.Run takes no cancellation token, so a run under way finishes its table
            // changes and journal lines before the server stops. The loop swallows its own
            // cancellation, so this await does not throw for it.
            await guarding;

            await server.StopAsync();
            Print("Stopped");
            return 0;
        });
        return command;
    }
}
