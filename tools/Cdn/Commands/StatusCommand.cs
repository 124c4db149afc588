/*
 * Builds the status command, which reports each published row with its share, ramp, last guard
 * decision and, given event files, its release's health. The action gathers everything first:
 * rows, key state, table expiry, problems and report numbers. It then prints that as text or as
 * one JSON object. Both forms draw on the same State and Health helpers, so they agree on what a
 * row is. With --check the problems found also decide the exit code.
 */
using System.CommandLine;
using System.Text.Json;
using Numbrook.Cdn.Guard;
using Numbrook.Cdn.Publishing;
using Numbrook.Cdn.Report;

namespace Numbrook.Cdn.Commands;

internal static class StatusCommand
{
    /// <summary>
    /// Column at which values start after the two-space indent; a longer label is not cut but
    /// pushes its value right.
    /// </summary>
    private const int LabelWidth = 20;

    /// <summary>The report's release columns shown on a row's screen, in this order, each when the report has it.</summary>
    private static readonly (string Column, string Label)[] HealthColumns =
    [
        ("devices", "devices"),
        ("healthy_devices", "healthy devices"),
        ("failed_devices", "failed devices"),
        ("failure_rate", "failure rate"),
        ("failure_low", "failure rate low"),
        ("failure_high", "failure rate high"),
        ("sessions", "sessions"),
        ("crash_free_session_rate", "crash-free sessions"),
        ("crash_free_device_rate", "crash-free devices"),
        ("hung_devices", "hung devices"),
        ("rolled_back_devices", "rolled back devices"),
        ("recalled_devices", "recalled devices"),
        ("adoption", "adoption"),
        ("starts", "starts"),
        ("download_failures", "download failures"),
    ];

    public static Command Create()
    {
        var root = CommandOptions.ExistingFolder("--root", "The published folder.");
        var events = new Option<string[]>("--events") { Description = "Analytics files (paths or globs, e.g. 'collected/*.jsonl') whose report's release numbers are shown per row; repeat for more.", AllowMultipleArgumentsPerToken = true };
        var journal = CommandOptions.OptionalInputFile("--journal", "The guard's journal; default: hotfix/" + ReleaseGuard.JournalFileName + " in the published folder, when there is one.");
        var signKey = CommandOptions.OptionalInputFile("--sign-key", "The guard's signing key (PKCS#8 PEM); a first line says whether rotate has retired it, and --check whether the guard can sign with it.");
        var json = new Option<bool>("--json") { Description = "Print one JSON object: the guard's key, each table's signature and expiry, each row, the warnings and what --check finds." };
        var check = new Option<bool>("--check") { Description = $"Exit {CdnCommandLine.CheckFailed} when a release is halted or recalled, a table has expired, or the guard cannot act (a signed folder without a --sign-key it can sign with), each said on the error output; a pipeline can stop on it." };
        var command = new Command("status", "Shows each row of the published table: its release, share, ramp step, whether it is halted or recalled, the guard's last decision on it and, with --events, the report's numbers of its release. Warns when a signed table expires within a week.")
        {
            root, events, journal, signKey, json, check,
        };
        command.SetAction(parse =>
        {
            var output = parse.InvocationConfiguration.Output;
            var error = parse.InvocationConfiguration.Error;
            var folder = Path.GetFullPath(parse.GetRequiredValue(root));
            var rows = RowStatus.Read(folder, parse.GetValue(journal));
            var key = parse.GetValue(signKey);
            // Three outcomes: no key given leaves null, and the text form then omits the line; a
            // key whose state was read gives its text; a null result from Read gives the unknown
            // message.
            var guardKey = key is null ? null : SignKeyRetirement.Read(folder, key)?.ToString() ?? "unknown: the key or the folder's key rotations cannot be read";
            var tables = TableStatus.Read(folder, DateTimeOffset.UtcNow);
            // Worked out whether or not --check is given, because the JSON lists them as well.
            var problems = FolderProblems.Find(folder, key, rows, tables);
            // OfType drops the tables whose warning is null.
            var warnings = tables.Select(t => t.Warning).OfType<string>().ToList();
            // Null means that no files were named, which Write treats differently from a report
            // that lacks the row's release.
            var releases = parse.GetValue(events) is { Length: > 0 } files ? Releases(files, error) : null;
            if (parse.GetValue(json))
            {
                // Warnings go inside the object here and not to the error output, which keeps
                // standard output a single JSON value.
                output.WriteLine(JsonSerializer.Serialize(new { guardKey, tables, rows = rows.Select(r => Json(r, releases)), warnings, problems }, CommandOptions.Json));
            }
            else
            {
                if (guardKey is not null)
                {
                    output.WriteLine("guard key: " + guardKey);
                    output.WriteLine();
                }

                foreach (var row in rows)
                {
                    Write(output, row, releases);
                }

                foreach (var warning in warnings)
                {
                    error.WriteLine("warning: " + warning);
                }
            }

            // Without --check the exit code is 0 even when problems were found.
            if (!parse.GetValue(check))
            {
                return 0;
            }

            // Printed in JSON mode too, on the error output, so the object on standard output
            // stays parseable.
            foreach (var problem in problems)
            {
                error.WriteLine("check: " + problem);
            }

            return problems.Count == 0 ? 0 : CdnCommandLine.CheckFailed;
        });
        return command.WithExamples(
            "cdn status --root cdn --events 'collected/*.jsonl'",
            "cdn status --root cdn --sign-key keys/table-signing.key --check --json");
    }

    /// <summary>The report's release table; what was read of each file goes to the error output, as the report's does.</summary>
    private static ReportTable Releases(string[] files, TextWriter error)
    {
        var result = FunnelReport.Run(files);
        foreach (var file in result.Files)
        {
            error.WriteLine(file);
        }

        // Called after the per-file lines are written, so the user sees what was read of each file
        // before the refusal.
        result.ThrowIfNoEvents();
        return result.Releases;
    }

    /// <summary>
    /// The step is given counting from one, as in the text form, so the current share is at
    /// steps[step - 1]. Health is null both without event files and when they hold nothing of this
    /// release.
    /// </summary>
    private static object Json(RowStatus row, ReportTable? releases) => new
    {
        key = row.Key,
        sha = row.Sha,
        state = State(row),
        percent = row.Percent,
        ramp = row.Ramp is { } ramp ? new { steps = ramp.Steps, step = ramp.Step + 1, halted = ramp.Halted } : null,
        haltedFrom = row.HaltedFrom,
        recalledBefore = row.RecalledBefore,
        lastDecision = row.LastDecision,
        health = Health(row, releases)?.ToDictionary(h => h.Column, h => h.Value),
    };

    private static void Write(TextWriter output, RowStatus row, ReportTable? releases)
    {
        void Line(string label, string value) => output.WriteLine("  " + label.PadRight(LabelWidth) + value);

        output.WriteLine($"{row.Key} {Short(row.Sha)}");
        Line("state", State(row));
        Line("percent", $"{row.Percent} %");
        // For steps 5, 25, 100 and Step 1 this prints: step 2 of 3 (5, 25, 100 %).
        Line("ramp", row.Ramp is { } ramp ? $"step {ramp.Step + 1} of {ramp.Steps.Length} ({string.Join(", ", ramp.Steps)} %)" : "none");
        if (row.RecalledBefore.Count > 0)
        {
            Line("recalled before", string.Join(", ", row.RecalledBefore.Select(Short)));
        }

        Line("guard", row.LastDecision is { } decision ? $"{decision.Time:u} {Unheaded(decision)}" : "no decision in the journal");
        if (releases is not null)
        {
            var health = Health(row, releases);
            if (health is null)
            {
                Line("health", "no event of this release in the files read");
            }

            // A null health has already had its own line, and the empty list makes the loop do
            // nothing.
            foreach (var (column, value) in health ?? [])
            {
                // Health takes its columns from HealthColumns, so First finds a match. A column
                // the report has but without a value shows as a dash.
                Line(HealthColumns.First(c => c.Column == column).Label, value ?? "-");
            }
        }

        output.WriteLine();
    }

    /// <summary>
    /// The order decides when several hold: a recalled row reads recalled even if it is halted too,
    /// and a halted row at 0 % reads halted, not not offered.
    /// </summary>
    private static string State(RowStatus row) => row.Recalled ? "recalled" : row.Halted ? "halted" : row.Percent == 0 ? "not offered" : "offered";

    /// <summary>The report's numbers of the row's release by column; none when the files hold no event of it.</summary>
    private static List<(string Column, string? Value)>? Health(RowStatus row, ReportTable? releases)
    {
        if (releases is null)
        {
            return null;
        }

        var assembly = RolloutTable.AssemblyOf(row.Key);
        // Both release and assembly must match. The fallback is -1 because 0 is a valid row index
        // and would otherwise hide a miss.
        var k = Enumerable.Range(0, releases.Rows.Count).FirstOrDefault(r => releases[r, "release"] == row.Sha && releases[r, "assembly"] == assembly, -1);
        // Columns the report lacks are skipped, so the list may be shorter than HealthColumns but
        // keeps its order.
        return k < 0 ? null : [.. HealthColumns.Where(c => releases.Columns.Contains(c.Column)).Select(c => (c.Column, releases[k, c.Column]))];
    }

    /// <summary>The decision's line without the row and release the screen is headed with.</summary>
    private static string Unheaded(GuardDecision decision)
    {
        // The head is rebuilt from the decision's own row and sha and cut only when the text
        // really starts with it; any other wording is shown whole.
        var text = decision.ToString();
        var head = $"{decision.Row} {Short(decision.Sha)}: ";
        return text.StartsWith(head, StringComparison.Ordinal) ? text[head.Length..] : text;
    }

    /// <summary>
    /// Capped at the sha's length, so a short or empty value is returned as it is instead of
    /// throwing.
    /// </summary>
    private static string Short(string sha) => sha[..Math.Min(16, sha.Length)];
}
