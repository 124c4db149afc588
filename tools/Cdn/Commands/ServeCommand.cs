using System.CommandLine;
using System.Net;
using Numbrook.Cdn.Serving;
using Numbrook.Cdn.Serving.Collector;

namespace Numbrook.Cdn.Commands;

internal static class ServeCommand
{
    /// <summary>The port of the developer-mode table address the shell is built with.</summary>
    private const int DefaultPort = 8090;

    public static Command Create()
    {
        var root = new Option<string>("--root") { Description = "The published folder to serve.", Required = true };
        var port = new Option<int>("--port") { Description = "TCP port; 0 picks a free one. The default is the port of the developer-mode table address.", DefaultValueFactory = _ => DefaultPort };
        var host = new Option<string>("--host") { Description = "IP address to listen on, or localhost. Anything but a loopback address makes the folder reachable from other machines.", DefaultValueFactory = _ => "127.0.0.1" };
        var events = new Option<string?>("--events") { Description = "Collect the devices' analytics events at POST /analytics/events into this folder, one file a day (events-YYYY-MM-DD.jsonl); without it there is no collector." };
        events.Validators.Add(r => { if (r.GetValueOrDefault<string?>() is { } e && (e.Trim().Length == 0 || e.Contains('\0'))) r.AddError("--events must be a folder path."); });
        port.Validators.Add(r => { if (r.GetValueOrDefault<int>() is < 0 or > 65535) r.AddError("--port must be between 0 and 65535."); });
        host.Validators.Add(r => { if (r.GetValueOrDefault<string>() is var h && h != "localhost" && !IPAddress.TryParse(h, out _)) r.AddError("--host must be an IP address or localhost."); });

        var command = new Command("serve", "Serves a published folder: its files with Range requests and ETags, the configuration service at POST /usertest/playerhelper and, with --events, the analytics collector. Prints the bound URL, then one line per request; Ctrl+C stops it.")
        {
            root, port, host, events,
        };
        command.SetAction(async (parse, cancellation) =>
        {
            var output = parse.InvocationConfiguration.Output;
            var gate = new object();
            void Print(string line)
            {
                lock (gate)
                {
                    output.WriteLine(line);
                    output.Flush();
                }
            }

            var address = parse.GetRequiredValue(host);
            var collector = parse.GetValue(events) is { } folder ? new CollectorSettings(folder) : null;
            await using var server = new CdnServer(Print, collector);
            try
            {
                Print("Listening on " + await server.StartAsync(parse.GetRequiredValue(root), address, parse.GetValue(port), cancellation));
            }
            catch (Exception e) when (e is IOException or DirectoryNotFoundException or UnauthorizedAccessException)
            {
                throw new RefusedException(e.Message);
            }

            if (address != "localhost" && !IPAddress.IsLoopback(IPAddress.Parse(address)))
            {
                await parse.InvocationConfiguration.Error.WriteLineAsync($"warning: {address} is not a loopback address; other machines can fetch every file of the folder.");
            }

            try
            {
                await Task.Delay(Timeout.Infinite, cancellation);
            }
            catch (OperationCanceledException)
            {
            }

            await server.StopAsync();
            Print("Stopped");
            return 0;
        });
        return command;
    }
}
