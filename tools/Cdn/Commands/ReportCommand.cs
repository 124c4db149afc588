using System.CommandLine;
using Numbrook.Cdn.Report;

namespace Numbrook.Cdn.Commands;

internal static class ReportCommand
{
    /// <summary>Digits of a fingerprint shown in the text table; --csv gives them all.</summary>
    private const int ShortFingerprint = 16;

    /// <summary>Characters of an error's text shown in the text table; --csv gives them all.</summary>
    private const int ErrorText = 60;

    public static Command Create()
    {
        var files = new Argument<string[]>("FILES") { Description = "Devices' analytics.jsonl files, the collector's files, or the .parquet files of an export; globs such as 'devices/*/analytics.jsonl' are expanded too.", Arity = ArgumentArity.OneOrMore };
        var csv = new Option<bool>("--csv") { Description = "Print CSV instead of a text table." };
        var releases = new Option<bool>("--releases") { Description = "Print only the table per assembly and release (with --csv: that table instead of the funnel)." };
        var errors = new Option<bool>("--errors") { Description = "Print only the top errors per release (with --csv: that table instead of the funnel)." };
        var since = CommandOptions.OptionalDay("--since", "Read only the collector's day files (events-YYYY-MM-DD.jsonl, or an export of them) of this day and later; a device's own file has no day and is refused.");
        var until = CommandOptions.OptionalDay("--until", "Read only the collector's day files of this day and earlier, as --since.");
        var exportParquet = CommandOptions.OptionalOutputFolder("--export-parquet", "Write the events of the files as Parquet into this new folder (a folder per source file) instead of reporting; 'report DIR/*/*.parquet' reads them back.");
        var engine = new Option<ReportEngine>("--engine") { Description = "The engine that runs the query: DuckDb (the default) or ClickHouse (ClickHouse's embedded engine, which scripts/setup.sh installs; over the devices' and the collector's files, not an export)." };
        var countUnverified = new Option<bool>("--count-unverified") { Description = "Also count the collector's lines that no device signature vouches for (\"verified\":false, or collected before signatures); by default only verified lines and devices' own files count. An export then holds them too." };
        var command = new Command("report", "Prints the hot-update funnel per assembly (launches that fetched the table or failed to, per failure reason, downloads started, succeeded, failed or timed out, attempts, next-use copies, skipped bad releases, load errors and rollbacks), then per assembly and release fingerprint: devices, starts, failed and healthy devices, roll-backs, recalls, sessions and crash-free sessions, crash-free and hung devices, and adoption, each share with its 95 % Wilson interval, and the median seconds from start to crash; then the top ten errors of each release (the exception that ended a run or failed a start, by type and top frame, most devices first) with their devices, sessions and most common message. The query is tools/Cdn/Report/funnel.sql.")
        {
            files, csv, releases, errors, since, until, exportParquet, countUnverified, engine,
        };
        command.SetAction(parse =>
        {
            var output = parse.InvocationConfiguration.Output;
            var error = parse.InvocationConfiguration.Error;
            var window = ReportWindow.Between(parse.GetValue(since), parse.GetValue(until));
            if (parse.GetValue(exportParquet) is { } folder)
            {
                var exported = FunnelReport.ExportParquet(parse.GetRequiredValue(files), folder, window, parse.GetValue(countUnverified));
                output.WriteLine($"Exported {exported} events to {Path.GetFullPath(folder)}");
                return 0;
            }

            var result = FunnelReport.Run(parse.GetRequiredValue(files), window, parse.GetValue(countUnverified), parse.GetValue(engine));
            foreach (var file in result.Files)
            {
                error.WriteLine(file);
            }

            result.ThrowIfNoEvents();

            var only = parse.GetValue(errors) ? result.Errors : parse.GetValue(releases) ? result.Releases : null;
            if (parse.GetValue(csv))
            {
                (only ?? result.Funnel).WriteCsv(output);
                return 0;
            }

            if (only is null)
            {
                result.Funnel.WriteText(output);
                output.WriteLine();
            }

            if (only != result.Errors)
            {
                result.Releases.WriteText(output, Shortened);
            }

            if (only != result.Releases)
            {
                if (only is null)
                {
                    output.WriteLine();
                }

                if (result.Errors.Rows.Count == 0)
                {
                    output.WriteLine("No release reported an error.");
                }
                else
                {
                    result.Errors.WriteRows(output, ErrorText, Shortened);
                }
            }

            return 0;
        });
        return command;
    }

    private static string Shortened(string value) => value.Length == 128 && value.All(char.IsAsciiHexDigitLower) ? value[..ShortFingerprint] : value;
}
