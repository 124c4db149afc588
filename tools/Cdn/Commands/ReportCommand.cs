/*
 * Builds the report command, which queries analytics files and prints tables, writes an HTML page
 * or exports the events as Parquet. The action first refuses options that do not go together, then
 * exports and stops if asked to, and otherwise runs the query and gives its result to one output
 * form: page, JSON, CSV or text. The lines about the files read go to the error output, so the
 * standard output can be piped on. Each form returns 0, while a refusal leaves the action as an
 * exception.
 */
using System.CommandLine;
using System.Text;
using System.Text.Json;
using Numbrook.Cdn.Guard;
using Numbrook.Cdn.Report;
using Numbrook.Cdn.Report.Page;

namespace Numbrook.Cdn.Commands;

internal static class ReportCommand
{
    /// <summary>Characters of a value shown in a text table; --csv and --json give them all.</summary>
    private const int Widest = 60;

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
        var json = new Option<bool>("--json") { Description = "Print JSON instead of a text table: {\"funnel\": [...], \"releases\": [...], \"errors\": [...]}, an object per row, counts and shares as numbers, an absent share as null (with --releases: the releases alone; with --errors: the errors alone)." };
        var html = CommandOptions.OptionalOutputFile("--html", "Write the release-health page (as serve gives it at /releases) to this file instead of printing: the rows of --root's table, the figures per release and charts of them over time.");
        var root = CommandOptions.OptionalExistingFolder("--root", "With --html: the published folder whose table rows, guard journal and recorded figures over time the page shows.");
        var journal = CommandOptions.OptionalInputFile("--journal", "With --html: the guard's journal; default: hotfix/" + ReleaseGuard.JournalFileName + " in --root.");
        var command = new Command("report", "Prints the hot-update funnel per assembly (launches that fetched the table or failed to, per failure reason, downloads started, succeeded, failed or timed out, attempts, next-use copies, skipped bad releases, load errors and launches rolled back to an earlier copy after a failed start or a crash loop), then per assembly and release fingerprint: devices, starts, failed and healthy devices, roll-backs, recalls, sessions and crash-free sessions, crash-free and hung devices, and adoption, each share with its 95 % Wilson interval, the median seconds from start to crash and the devices that started it as the packaged copy; then the top ten errors of each release (the exception that ended a run or failed a start, by type and top frame, most devices first) with their devices, sessions and most common message. The query is tools/Cdn/Report/funnel.sql.")
        {
            files, csv, json, releases, errors, since, until, exportParquet, countUnverified, engine, html, root, journal,
        };
        // WithExamples returns the same command it was given, so its result need not be kept.
        command.WithExamples(
            "cdn report --releases 'collected/events-*.jsonl'",
            "cdn report --releases --json --since 2027-01-02 'collected/events-*.jsonl' > releases.json",
            "cdn report --html releases.html --root cdn 'collected/events-*.jsonl'");
        command.SetAction(parse =>
        {
            var output = parse.InvocationConfiguration.Output;
            var error = parse.InvocationConfiguration.Error;
            // Either day may be null, when its option was left out.
            var window = ReportWindow.Between(parse.GetValue(since), parse.GetValue(until));
            // Collects the names of the output forms that were given, in this fixed order however
            // they were typed. There are at most three, which is why the message below only needs
            // the words two and three.
            var forms = new[] { (csv.Name, Given: parse.GetValue(csv)), (json.Name, Given: parse.GetValue(json)), (html.Name, Given: parse.GetValue(html) is not null) }
                .Where(f => f.Given).Select(f => f.Name).ToArray();
            if (forms.Length > 1)
            {
                // The last name is set apart from the rest: --csv with --html reads "--csv and
                // --html are two forms of the same output; give one.", and all three read "--csv,
                // --json and --html are three forms".
                throw new RefusedException($"{string.Join(", ", forms[..^1])} and {forms[^1]} are {(forms.Length == 2 ? "two" : "three")} forms of the same output; give one.");
            }

            // The ?? yields whichever of the two paths was given, so a value that is not null
            // means at least one of them was.
            if (parse.GetValue(html) is null && (parse.GetValue(root) ?? parse.GetValue(journal)) is not null)
            {
                throw new RefusedException("--root and --journal name what the page shows; they go with --html.");
            }

            // Refused before the query runs, not after.
            if (parse.GetValue(html) is { } target)
            {
                // The returned value is not used; the call is made for its check alone, and
                // PageFile.Write below gets the option's own value.
                PageFile.Target(target);
            }

            if (parse.GetValue(exportParquet) is { } folder)
            {
                // ExportParquet gets the files, the day window and the unverified switch just as
                // Run does, so the same choices apply to an export. The branch returns before the
                // query and the tables.
                var exported = FunnelReport.ExportParquet(parse.GetRequiredValue(files), folder, window, parse.GetValue(countUnverified));
                output.WriteLine($"Exported {exported} events to {Path.GetFullPath(folder)}");
                return 0;
            }

            // --engine has no default factory, so without it GetValue gives the zero value of
            // ReportEngine. Which engine runs by default thus depends on that enum's numbering.
            var result = FunnelReport.Run(parse.GetRequiredValue(files), window, parse.GetValue(countUnverified), parse.GetValue(engine));
            foreach (var file in result.Files)
            {
                // Printed ahead of the check for events, so the user sees what was read of each
                // file even when the report then stops.
                error.WriteLine(file);
            }

            // Stands before all the output forms, so when it throws, no page is written and no
            // table is printed.
            result.ThrowIfNoEvents();

            if (parse.GetValue(html) is { } page)
            {
                // Read puts the health figures together from the query result and the optional
                // root and journal, Render makes the page of them, and Write returns the path that
                // is printed next.
                var written = PageFile.Write(page, ReleasePage.Render(ReleaseHealth.Read(parse.GetValue(root), parse.GetValue(journal), result, null, DateTimeOffset.UtcNow)));
                output.WriteLine("Wrote the release page to " + written);
                return 0;
            }

            // --errors wins when both switches are given, so errorsOnly and releasesOnly are never
            // both true. The choices below rely on that: if both were true, the text form would
            // print nothing.
            var errorsOnly = parse.GetValue(errors);
            var releasesOnly = !errorsOnly && parse.GetValue(releases);
            if (parse.GetValue(json))
            {
                // Even a single table is wrapped in an object under its name, so a reader finds
                // "errors" or "releases" by the same key as in the full report.
                output.WriteLine(Json(errorsOnly ? [("errors", result.Errors)] : releasesOnly ? [("releases", result.Releases)]
                    : [("funnel", result.Funnel), ("releases", result.Releases), ("errors", result.Errors)]));
                return 0;
            }
            // CSV output holds one table, so without --errors or --releases it is the funnel
            // alone.
            if (parse.GetValue(csv))
            {
                (errorsOnly ? result.Errors : releasesOnly ? result.Releases : result.Funnel).WriteCsv(output);
                return 0;
            }

            // The text form prints up to three tables. The blank lines go between them only, so a
            // table printed alone has none before or after it.
            if (!errorsOnly && !releasesOnly)
            {
                result.Funnel.WriteText(output, Widest);
                output.WriteLine();
            }

            if (!errorsOnly)
            {
                result.Releases.WriteText(output, Widest, PrintableText.Shortened);
            }

            if (!releasesOnly)
            {
                // The releases were printed just above unless --errors was given; only then is
                // there nothing to separate from.
                if (!errorsOnly)
                {
                    output.WriteLine();
                }

                // Only the text form says this in words; the JSON and CSV branches have already
                // returned, so their readers do not meet a sentence among the data.
                if (result.Errors.Rows.Count == 0)
                {
                    output.WriteLine("No release reported an error.");
                }
                else
                {
                    result.Errors.WriteRows(output, Widest, PrintableText.Shortened);
                }
            }

            return 0;
        });
        return command;
    }

    /// <summary>The report's <paramref name="tables"/> as one JSON object, by name.</summary>
    private static string Json(IEnumerable<(string Name, ReportTable Table)> tables)
    {
        using var buffer = new MemoryStream();
        // This block has to end before the buffer is read: disposing the writer flushes what it
        // still holds into the stream, and without that the text could be cut short.
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            foreach (var (name, table) in tables)
            {
                // After a property name the writer expects a value, so table.WriteJson has to
                // write exactly one. The properties follow the order in which the caller lists the
                // tables.
                json.WritePropertyName(name);
                table.WriteJson(json);
            }

            json.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
