/*
 * Builds the serve command, which runs the CDN server over a published folder until it is
 * cancelled, with optional collector, guard loop, history loop and notifier. The action first
 * refuses option combinations that cannot work, then prepares certificate, history and server, and
 * starts listening before the background loops begin. The collector's folder doubles as the
 * guard's event source when no events are named. All parts print through one locked function. On
 * cancellation the loops are awaited before the server is stopped.
 */
using System.CommandLine;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Numbrook.Cdn.Guard;
using Numbrook.Cdn.Notify;
using Numbrook.Cdn.Report.Page;
using Numbrook.Serving;
using Numbrook.Serving.Collector;

namespace Numbrook.Cdn.Commands;

internal static class ServeCommand
{
    /// <summary>The port of the developer-mode table address the shell is built with.</summary>
    private const int DefaultPort = 8090;

    private const int DefaultHistorySeconds = 60;

    public static Command Create()
    {
        var root = CommandOptions.ExistingFolder("--root", "The published folder to serve.");
        var port = CommandOptions.WholeNumber("--port", "TCP port; 0 picks a free one. The default is the port of the developer-mode table address.", 0, 65535, defaultValue: DefaultPort);
        // The check accepts only localhost or text that parses as an IP address; the loopback test
        // after the start relies on this when it parses the value again.
        var host = CommandOptions.Text("--host", "IP address to listen on, or localhost. Anything but a loopback address makes the folder reachable from other machines.", h =>
            h != "localhost" && !IPAddress.TryParse(h, out _) ? "must be an IP address or localhost." : null, defaultValue: "127.0.0.1");
        var guardEvery = CommandOptions.OptionalWholeNumber("--guard-every", "Run the guard (see guard --help) inside the server every this many seconds, on the files of --events.", 1, int.MaxValue);
        // Events are optional here because --collect can supply the files instead; the action
        // checks that one of the two is present when the guard is to run.
        var guard = new GuardOptions(eventsRequired: false);
        var notify = CommandOptions.OptionalText("--notify", "With --guard-every: an http or https URL each halt, recall, ramp step and guard error is posted to as JSON, in order, retried with back-off; a receiver that is down or slow never holds up the guard.", url =>
            Uri.TryCreate(url, UriKind.Absolute, out var uri) && Notifier.IsHook(uri) ? null : "must be an absolute http or https URL.");
        var collect = CommandOptions.OptionalText("--collect", "Collect the devices' analytics events at POST /analytics/events into this folder, one file a day (events-YYYY-MM-DD.jsonl); without it there is no collector.", e =>
            e.Trim().Length == 0 || e.Contains('\0') ? "must be a folder path." : null);

        // Serves only to give the two limit options below the collector's own defaults; the
        // settings the server uses are built in the action.
        var limits = new CollectorSettings(string.Empty);
        var acceptUnsigned = new Option<bool>("--accept-unsigned") { Description = "With --collect: also take batches without a signature from device ids no key is bound to (shells from before signatures); their lines are stored with \"verified\":false, which the guard and the report count only with --count-unverified." };
        var newDevices = CommandOptions.WholeNumber("--new-devices-per-hour", "With --collect: new device ids one source address may enrol (or begin sending unsigned) in an hour.", 1, int.MaxValue, defaultValue: limits.MaxNewDevicesPerAddressPerHour);
        var newStreams = CommandOptions.WholeNumber("--new-streams-per-hour", "With --collect: new device streams one source address may begin in an hour.", 1, int.MaxValue, defaultValue: limits.MaxNewStreamsPerAddressPerHour);
        var httpsCert = CommandOptions.OptionalInputFile("--https-cert", "PEM certificate (chain) to serve HTTPS with, instead of plain HTTP; needs --https-key.");
        var httpsKey = CommandOptions.OptionalInputFile("--https-key", "PEM private key of --https-cert.");
        var logRequests = new Option<bool>("--log-requests") { Description = "Print a line for every request; by default only requests the server failed (5xx) are printed, beside the collector's and the guard's lines." };
        var historyEvery = CommandOptions.WholeNumber("--history-every", "With --collect or --events: record the report's release figures every this many seconds, when they changed, into hotfix/" + ReleaseHistory.FileName + " (the last " + ReleaseHistory.MaxSnapshots + " records), for the page's charts over time.", 1, int.MaxValue, defaultValue: DefaultHistorySeconds);

        var command = new Command("serve", "Serves a published folder: its files with Range requests and ETags, the configuration service at POST /usertest/playerhelper, the release-health page at GET " + CdnServer.ReleasesPath + " and, with --collect, the analytics collector (device enrolment at POST /analytics/devices, signed batches at POST /analytics/events). Prints the bound URL, then the collector's and the guard's lines and failed requests (every request with --log-requests); Ctrl+C stops it.")
        {
            root, port, host, collect, acceptUnsigned, newDevices, newStreams, httpsCert, httpsKey, guardEvery, notify, logRequests, historyEvery,
        };
        guard.AddTo(command);
        command.WithExamples(
            "cdn serve --root cdn --port 8091 --collect collected --guard-every 60 --sign-key keys/table-signing.key   # the page: http://127.0.0.1:8091/releases",
            "cdn serve --root cdn --collect collected --guard-every 60 --sign-key keys/table-signing.key --notify https://chat.example/hooks/releases");
        command.SetAction(async (parse, cancellation) =>
        {
            var output = parse.InvocationConfiguration.Output;
            // The server and the background loops may print at the same time. The lock keeps a
            // line and its flush together, and flushing lets a reader of piped output see each
            // line at once.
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
            var collected = parse.GetValue(collect);
            // Named files win. Otherwise the collector's folder is read by its file pattern, and
            // with neither the list is empty, which also switches the history off.
            var guardedEvents = parse.GetValue(guard.Events) is { Length: > 0 } named ? named
                : collected is not null ? [Path.Combine(collected, CollectorSettings.FilePattern)]
                : [];
            if (parse.GetValue(guardEvery) is not null && guardedEvents.Length == 0)
            {
                throw new RefusedException("--guard-every needs --events, the analytics files the guard reads, or --collect, whose files it then reads.");
            }

            // The settings are built even when no guard runs, since the history and the releases
            // page use them too. The event list just chosen replaces whatever the options held.
            var guardSettings = guard.Settings(parse, parse.GetRequiredValue(root)) with { Events = guardedEvents };
            if (parse.GetValue(guardEvery) is not null)
            {
                // Runs before anything listens, so settings the guard rejects stop the start.
                ReleaseGuard.CheckBeforeGuarding(guardSettings);
            }

            if (parse.GetValue(notify) is not null && parse.GetValue(guardEvery) is null)
            {
                throw new RefusedException("--notify needs --guard-every: it posts the guard's decisions.");
            }

            if (parse.GetValue(acceptUnsigned) && collected is null)
            {
                throw new RefusedException("--accept-unsigned needs --collect, the collector it lets take unsigned batches.");
            }

            // A null collector tells the server that nothing is to be collected. The two hourly
            // limits then have no effect, and giving them is not refused.
            var collector = collected is null ? null : new CollectorSettings(collected)
            {
                AcceptUnsigned = parse.GetValue(acceptUnsigned),
                MaxNewDevicesPerAddressPerHour = parse.GetValue(newDevices),
                MaxNewStreamsPerAddressPerHour = parse.GetValue(newStreams),
            };
            // Declared before the server and so disposed after it, because locals are released in
            // reverse order; the server has the certificate for its whole life.
            using var certificate = Certificate(parse.GetValue(httpsCert), parse.GetValue(httpsKey));
            // Opened before anything listens: a history file that is not a regular file stops the start.
            var history = guardedEvents.Length == 0 ? null
                : new HistoryLoop(ReleaseHistory.Open(ReleaseHistory.PathIn(guardSettings.Root)), guardedEvents, guardSettings.CountUnverified, TimeProvider.System, Print);
            // The page is made afresh by each call of the delegate, on a pool thread. Make does
            // not receive the token, so cancelling can prevent a page that has not begun but does
            // not interrupt one in progress.
            await using var server = new CdnServer(Print, collector, certificate)
            {
                LogRequests = parse.GetValue(logRequests),
                ReleasesPage = cancel => Task.Run(() => ServedPage.Make(guardSettings, Print), cancel),
            };
            // Failures to be expected at a start, such as a missing folder or a port in use,
            // become refusals with a plain message. The server is still disposed, as its
            // declaration lies outside the try.
            try
            {
                Print("Listening on " + await server.StartAsync(parse.GetRequiredValue(root), address, parse.GetValue(port), cancellation));
                if (server.CollectorStart is { } found)
                {
                    Print(found);
                }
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

            // Declared after the server, so it is disposed first, but only once the guard loop
            // that posts to it has been awaited.
            await using var notifier = parse.GetValue(notify) is { } hook ? new Notifier(new Uri(hook), Print) : null;
            // Started without awaiting, so the guard works beside the server. Without
            // --guard-every a completed task stands in, and the await at shutdown needs no special
            // case.
            var guarding = parse.GetValue(guardEvery) is { } seconds
                ? GuardLoop.RunAsync(guardSettings, TimeSpan.FromSeconds(seconds), TimeProvider.System, Print, cancellation, notifier is null ? null : notifier.Post)
                : Task.CompletedTask;
            // History needs only event files, not the guard: --collect or --events alone is enough
            // to start it.
            var recording = history?.RunAsync(TimeSpan.FromSeconds(parse.GetValue(historyEvery)), cancellation) ?? Task.CompletedTask;
            try
            {
                // The delay has no end of its own; cancellation throws out of it, and the empty
                // catch turns that into the normal way to shut down.
                await Task.Delay(Timeout.Infinite, cancellation);
            }
            catch (OperationCanceledException)
            {
            }

            // Both loops got the same token. Waiting for them here lets their last pass finish
            // while the server and the notifier still exist.
            await guarding;
            await recording;

            await server.StopAsync();
            Print("Stopped");
            return 0;
        });
        return command;
    }

    /// <summary>The server's certificate from its PEM files; none without them. A bad pair is refused by name, never by content.</summary>
    private static X509Certificate2? Certificate(string? certificate, string? key)
    {
        // True when exactly one of the two is given. After this check a null certificate means a
        // null key as well, so the test below needs to look at only one.
        if ((certificate is null) != (key is null))
        {
            throw new RefusedException("--https-cert and --https-key go together: the certificate and its private key.");
        }

        try
        {
            return certificate is null ? null : X509Certificate2.CreateFromPemFile(certificate, key);
        }
        catch (CryptographicException e)
        {
            throw new RefusedException($"--https-cert {certificate} with --https-key {key} is not a PEM certificate and its private key ({e.Message}).");
        }
    }
}
