/*
 * Builds the release-health page as one string: Render writes the head and two notes, picks the
 * assemblies to show, and calls Assembly for each to append a section. A section holds the
 * roll-out rows and, only when there is a report, the charts, the figures and the top errors.
 * Releases travel through it as row indexes into the report's release table, so the list chosen
 * once in Assembly sets the order of charts, legend and columns alike. The methods append to one
 * shared StringBuilder in document order and keep no other state. Text is encoded once, at the
 * point where it enters the markup, so each helper depends on whether its caller hands it plain or
 * encoded text.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Numbrook.Cdn.Guard;
using Numbrook.Cdn.Publishing;

namespace Numbrook.Cdn.Report.Page;

/// <summary>
/// The release-health page, one self-contained HTML document (inline style and SVG, nothing fetched, no script),
/// as <c>serve</c> gives it at /releases and <c>report --html</c> writes it. Every text from a file or a device is
/// HTML-encoded; the charts carry only the page's own words, and their legend is HTML beside them.
/// </summary>
public static class ReleasePage
{
    /// <summary>Characters shown of a release's name where it is read; its cell's data and title hold <see cref="ShownReleases.MaxName"/>.</summary>
    private const int ShortName = 40;

    /// <summary>Characters shown of an error's type, top frame or message.</summary>
    private const int ErrorText = 300;

    /// <summary>
    /// Ends both notes about left-out entries, the one for assemblies and the one for releases, so
    /// a reader of a shortened page knows where the full list is.
    /// </summary>
    private const string AllReleases = "report --releases --json gives them all.";

    /// <summary>
    /// The state rules are tied to the words State, ReleaseState and Badge produce, because each
    /// word is written as a CSS class: a new state needs a rule here or its badge has no colour.
    /// </summary>
    private const string Style = """
        body { font: 14px/1.4 system-ui, sans-serif; margin: 24px; color: #222; background: #fafafa; }
        h1 { font-size: 22px; margin: 0 0 4px; } h2 { font-size: 18px; margin: 28px 0 8px; } h3 { font-size: 15px; margin: 18px 0 6px; }
        .note { color: #555; margin: 2px 0; }
        table { border-collapse: collapse; background: #fff; margin: 6px 0 12px; }
        th, td { border: 1px solid #ddd; padding: 3px 8px; text-align: left; vertical-align: top; }
        td.number { text-align: right; font-variant-numeric: tabular-nums; }
        th { background: #f0f0f0; font-weight: 600; }
        code { font-family: ui-monospace, monospace; font-size: 12px; }
        .state { display: inline-block; padding: 0 6px; border-radius: 3px; font-size: 12px; font-weight: 600; }
        .offered { background: #d9f2df; color: #14532d; } .halted, .recalled { background: #fbd5d5; color: #7f1d1d; }
        .not-offered, .not-in-table { background: #e5e5e5; color: #333; } .packaged { background: #dbe7f7; color: #1e3a5f; }
        .charts { display: flex; flex-wrap: wrap; gap: 8px; } .charts svg { background: #fff; border: 1px solid #ddd; }
        .legend code { margin-right: 14px; } .swatch { display: inline-block; width: 18px; height: 4px; margin: 0 5px 3px 0; vertical-align: middle; }
        .interval { color: #666; font-size: 12px; }
        .errors td { max-width: 520px; overflow-wrap: anywhere; }
        """;

    /// <summary>The page of <paramref name="health"/>.</summary>
    public static string Render(ReleaseHealth health)
    {
        var html = new StringBuilder();
        html.Append("<!DOCTYPE html>\n<html lang=\"en\"><head><meta charset=\"utf-8\"><title>Release health</title><style>").Append(Style).Append("</style></head><body>\n");
        html.Append("<h1>Release health</h1>\n");
        // Note encodes what it is given, so Time and Read return plain text here.
        html.Append(Note($"Made {Time(health.Time)}. {Read(health)}"));
        html.Append(Note("Events carry no time stamp: the charts draw the figures serve recorded each period whenever they changed ("
            + (health.History.Count == 0 ? "none recorded yet" : $"{health.History.Count} recorded since {Time(health.History[0].Time)}")
            + "), then the figures of this page; the dashed lines are the guard's halts, recalls and steps from its journal."));

        // The raw names of the report's assemblies, kept only to count those left out below; a row
        // without an assembly counts under the empty name.
        var reported = health.Report is { } report ? Enumerable.Range(0, report.Releases.Rows.Count).Select(k => report.Releases[k, "assembly"] ?? string.Empty).ToHashSet(StringComparer.Ordinal) : [];
        // Published assemblies come first, so a row of the table gets its section even when no
        // device reported it. Several rows may belong to one assembly, and the report may name it
        // again; Distinct leaves one section for it.
        var assemblies = health.Rows.Select(r => RolloutTable.AssemblyOf(r.Key))
            .Concat(health.Report is { } shown ? ShownReleases.Assemblies(shown.Releases) : [])
            .Distinct(StringComparer.Ordinal).ToList();
        if (assemblies.Count == 0)
        {
            html.Append(Note("No row is published and no release was reported."));
        }

        // The pattern binds the count only when it is above zero. With 12 reported assemblies of
        // which 10 have a section, the note says 2; a published assembly nobody reported does not
        // enter the count.
        if (reported.Count(a => !assemblies.Contains(a)) is > 0 and var hidden)
        {
            html.Append(Note($"{hidden} more assemblies, reported by fewer devices, are not shown; " + AllReleases));
        }

        foreach (var assembly in assemblies)
        {
            Assembly(html, health, assembly);
        }

        html.Append("</body></html>\n");
        return html.ToString();
    }

    /// <summary>
    /// Returns plain text for Note to encode; without a report it gives the reason carried in
    /// NoReport.
    /// </summary>
    private static string Read(ReleaseHealth health) => health.Report is { } report
        ? $"Figures of {report.Events} events from {report.Files.Count} files (counts of devices and sessions; each share with its 95 % Wilson interval)."
        : "No figures: " + health.NoReport;

    private static void Assembly(StringBuilder html, ReleaseHealth health, string assembly)
    {
        // The raw assembly name is used for every comparison in this method; the encoded one below
        // is only for output.
        var rows = health.Rows.Where(r => RolloutTable.AssemblyOf(r.Key) == assembly).ToList();
        // These are row indexes into the report's release table, not names. The published
        // fingerprints are passed along so the choice can take them into account.
        var releases = health.Report is { } report ? ShownReleases.Of(report.Releases, assembly, rows.Select(r => r.Sha).ToHashSet(StringComparer.Ordinal)) : [];
        // Encoded here once and handed on to Figures and Errors, which write it as it comes;
        // encoding it again there would show the escapes to the reader.
        var name = Encode(ShownReleases.Name(assembly));
        html.Append("<section class=\"assembly\" data-assembly=\"").Append(name).Append("\">\n<h2>").Append(name).Append("</h2>\n");

        html.Append("<h3>Roll-out table</h3>\n");
        if (rows.Count == 0)
        {
            html.Append(Note("No row of the published table offers this assembly."));
        }
        else
        {
            html.Append("<table class=\"rows\"><tr><th>row</th><th>release</th><th>content version</th><th>label</th><th>percent</th><th>ramp</th><th>state</th><th>guard's last decision</th><th>why</th></tr>\n");
            foreach (var row in rows)
            {
                var state = State(row);
                // A ramp's step counts from zero, so step 0 of three steps reads "step 1 of 3".
                // The arrow with the new percent appears only when the decision changed it: 10 to
                // 25 shows both, 10 to 10 shows one.
                html.Append("<tr data-row=\"").Append(Encode(row.Key)).Append("\" data-state=\"").Append(state).Append("\"><td><code>").Append(Encode(row.Key)).Append("</code></td>")
                    .Append("<td><code>").Append(Encode(Short(row.Sha))).Append("</code>")
                    .Append(row.RecalledBefore.Count > 0 ? "<br><span class=\"interval\">recalled before: " + Encode(string.Join(", ", row.RecalledBefore.Select(Short))) + "</span>" : string.Empty).Append("</td>")
                    .Append("<td class=\"number\">").Append(Encode(health.ContentVersions.GetValueOrDefault(row.Sha) ?? "-")).Append("</td>")
                    .Append("<td>").Append(row.Key.EndsWith(RolloutTable.WhiteListSuffix, StringComparison.Ordinal) ? "tester devices" : "all devices").Append("</td>")
                    .Append("<td class=\"number\">").Append(row.Percent.ToString(CultureInfo.InvariantCulture)).Append(" %</td>")
                    .Append("<td>").Append(row.Ramp is { } ramp ? Encode($"step {ramp.Step + 1} of {ramp.Steps.Length} ({string.Join(", ", ramp.Steps)} %)") : "none").Append("</td>")
                    .Append("<td>").Append(Badge(state)).Append("</td>")
                    .Append("<td>").Append(row.LastDecision is { } d ? Encode($"{Time(d.Time)} {d.Action} {d.Percent} %" + (d.NewPercent != d.Percent ? $" → {d.NewPercent} %" : string.Empty)) : "none in the journal").Append("</td>")
                    .Append("<td>").Append(row.LastDecision is { } why ? Encode(why.Reason) : string.Empty).Append("</td></tr>\n");
            }

            html.Append("</table>\n");
        }

        // Everything below needs the report, so the section ends here without one, and this exit
        // has to write its own closing tag.
        if (health.Report is not { } figures)
        {
            html.Append("</section>\n");
            return;
        }

        // Share compares these strings exactly with the release names in the snapshots, so they go
        // through ShownReleases.Name first. A release without a name is dropped here and has no
        // line in the charts, though it keeps its column in the figures.
        var charted = releases.Select(k => figures.Releases[k, "release"]).OfType<string>().Select(ShownReleases.Name).ToList();
        var changes = health.Changes.Where(c => RolloutTable.AssemblyOf(c.Row) == assembly).ToList();
        html.Append("<h3>Over time</h3>\n<div class=\"charts\">\n");
        // The second word of each pair is the key looked up in a snapshot's figures; a key the
        // snapshot lacks leaves a gap in the line, not an error.
        foreach (var (title, column) in new[] { ("Adoption", "adoption"), ("Crash-free devices", "crash_free_device_rate"), ("Crash-free sessions", "crash_free_session_rate") })
        {
            html.Append("<figure class=\"chart\" data-column=\"").Append(column).Append("\" style=\"margin:0\">")
                .Append(ReleaseCharts.Share(title, column, ShownReleases.Name(assembly), charted, health.Charted, changes)).Append("</figure>\n");
        }

        // The position in the charted list picks the colour here as it does in Share, so both must
        // use the same list in the same order. The palette has eight colours: a ninth release
        // repeats the first.
        html.Append("</div>\n<p class=\"legend\">")
            .Append(string.Join(" ", charted.Select((sha, r) => $"<span class=\"swatch\" style=\"background:{ReleaseCharts.Colour(r)}\"></span><code>{Encode(Short(sha))}</code>")))
            .Append("</p>\n<h3>Figures per release</h3>\n");
        // The subtraction is made before the pattern is tested: 15 reported releases with 10 shown
        // give 5, and no note is written when the difference is zero.
        if (Enumerable.Range(0, figures.Releases.Rows.Count).Count(k => figures.Releases[k, "assembly"] == assembly) - releases.Count is > 0 and var more)
        {
            html.Append(Note($"The {releases.Count} releases with the most devices are shown; {more} more, reported by fewer devices, are not: " + AllReleases));
        }

        Figures(html, health, figures.Releases, releases, name);
        // The set may hold null, which lets errors reported without a release match the column
        // that has none.
        Errors(html, figures.Errors, assembly, name, releases.Select(k => figures.Releases[k, "release"]).ToHashSet());
        html.Append("</section>\n");
    }

    /// <summary>The report's release columns downwards, a column per release; a share with its interval.</summary>
    private static void Figures(StringBuilder html, ReleaseHealth health, ReportTable table, List<int> releases, string assembly)
    {
        html.Append("<table class=\"figures\" data-assembly=\"").Append(assembly).Append("\"><tr><th>release</th>");
        foreach (var k in releases)
        {
            var sha = table[k, "release"];
            // The assembly parameter is already encoded, so the comparison with the rows takes the
            // raw name from the table.
            var state = sha is null ? "none" : ReleaseState(health.Rows, table[k, "assembly"] ?? string.Empty, sha);
            var release = Encode(ShownReleases.Name(sha));
            // The packaged badge stands beside the state and does not replace it; a count that is
            // null or not a number gives no badge.
            html.Append("<th data-release=\"").Append(release).Append("\" data-state=\"").Append(state).Append("\"><code title=\"").Append(release).Append("\">")
                .Append(sha is null ? "no release" : Encode(Short(sha))).Append("</code> ").Append(sha is null ? string.Empty : Badge(state))
                .Append(long.TryParse(table[k, "packaged_devices"], out var packaged) && packaged > 0 ? " " + Badge("packaged") : string.Empty).Append("</th>");
        }

        html.Append("</tr>\n");
        // The assembly and release are in the heading already, and interval bounds are printed
        // inside their share's cell, so none of them gets a row of its own.
        foreach (var column in table.Columns.Where(c => c is not "assembly" and not "release" && !IsBound(table, c)))
        {
            var bound = Bound(column);
            // Both bounds must exist before brackets are drawn: "failure_rate" looks for
            // "failure_low" and "failure_high", while a plain count finds neither and stands
            // alone.
            var interval = table.Columns.Contains(bound + "_low") && table.Columns.Contains(bound + "_high");
            html.Append("<tr><th>").Append(Encode(column.Replace('_', ' '))).Append("</th>");
            foreach (var k in releases)
            {
                var release = Encode(ShownReleases.Name(table[k, "release"]));
                html.Append("<td class=\"number\">").Append(Cell(release, column, table[k, column]));
                if (interval)
                {
                    html.Append(" <span class=\"interval\">[").Append(Cell(release, bound + "_low", table[k, bound + "_low"])).Append(", ")
                        .Append(Cell(release, bound + "_high", table[k, bound + "_high"])).Append("]</span>");
                }

                html.Append("</td>");
            }

            html.Append("</tr>\n");
        }

        html.Append("</table>\n");
    }

    /// <summary>The report's top errors of the assembly's releases, as the report ranks them.</summary>
    private static void Errors(StringBuilder html, ReportTable errors, string assembly, string name, HashSet<string?> releases)
    {
        var rows = Enumerable.Range(0, errors.Rows.Count).Where(k => errors[k, "assembly"] == assembly && releases.Contains(errors[k, "release"])).ToList();
        html.Append("<h3>Top errors</h3>\n");
        if (rows.Count == 0)
        {
            html.Append(Note("No release shown of this assembly reported an error."));
            return;
        }

        string[] columns = ["release", "error_type", "top_frame", "message", "devices", "sessions"];
        html.Append("<table class=\"errors\" data-assembly=\"").Append(name).Append("\"><tr>")
            .Append(string.Concat(columns.Select(c => "<th>" + Encode(c.Replace('_', ' ')) + "</th>"))).Append("</tr>\n");
        foreach (var k in rows)
        {
            // Text is cut to length before it is encoded; the other way round the cut could split
            // an escape and the limit would count its characters.
            html.Append("<tr>").Append(string.Concat(columns.Select(c => (errors.NumberColumns.Contains(c) ? "<td class=\"number\">" : "<td>")
                + (c == "release" ? "<code>" + Encode(Short(errors[k, c] ?? "-")) + "</code>" : Encode(PrintableText.Line(errors[k, c] ?? "-", ErrorText))) + "</td>"))).Append("</tr>\n");
        }

        html.Append("</table>\n");
    }

    /// <summary>
    /// The release must arrive encoded, since it goes into the attribute as it is; the column and
    /// value are encoded here. A null value shows as a dash.
    /// </summary>
    private static string Cell(string release, string column, string? value) =>
        $"<span data-release=\"{release}\" data-column=\"{Encode(column)}\">{(value is null ? "-" : Encode(value))}</span>";

    /// <summary>The name a share's interval columns are made from: "failure_rate" gives "failure_low" and "failure_high", "adoption" "adoption_low".</summary>
    private static string Bound(string column) => column.EndsWith("_rate", StringComparison.Ordinal) ? column[..^"_rate".Length] : column;

    /// <summary>
    /// The ending alone does not make a bound: another column must supply the stem. "adoption_low"
    /// is one because "adoption" exists; a "_low" column without such a partner keeps its own row.
    /// </summary>
    private static bool IsBound(ReportTable table, string column) =>
        (column.EndsWith("_low", StringComparison.Ordinal) || column.EndsWith("_high", StringComparison.Ordinal))
        && table.Columns.Any(c => c != column && (Bound(c) + "_low" == column || Bound(c) + "_high" == column));

    /// <summary>
    /// The order of the tests matters: a recalled row reads as recalled even if it is also halted
    /// or at zero percent, and a halted one at zero percent stays halted.
    /// </summary>
    private static string State(RowStatus row) => row.Recalled ? "recalled" : row.Halted ? "halted" : row.Percent == 0 ? "not-offered" : "offered";

    /// <summary>A release's state by the rows that offer it; one that no row offers is recalled when a row recalled it before.</summary>
    private static string ReleaseState(IReadOnlyList<RowStatus> rows, string assembly, string sha)
    {
        var offering = rows.Where(r => r.Sha == sha && RolloutTable.AssemblyOf(r.Key) == assembly).Select(State).ToList();
        // When several rows offer the release the gravest state wins, so one halted row and one
        // offered row give "halted"; "not-offered" comes last and shows only when every offering
        // row is at zero percent.
        return offering.Count > 0 ? offering.OrderBy(s => s switch { "recalled" => 0, "halted" => 1, "offered" => 2, _ => 3 }).First()
            : rows.Any(r => r.RecalledBefore.Contains(sha)) ? "recalled" : "not-in-table";
    }

    /// <summary>
    /// The state is written unencoded as class and text, so it must be one of the page's fixed
    /// words, never text from a file.
    /// </summary>
    private static string Badge(string state) => $"<span class=\"state {state}\">{state.Replace('-', ' ')}</span>";

    /// <summary>
    /// Takes plain text; markup passed in would appear as characters on the page.
    /// </summary>
    private static string Note(string text) => "<p class=\"note\">" + Encode(text) + "</p>\n";

    /// <summary>
    /// The result is not encoded, so callers encode it after shortening.
    /// </summary>
    private static string Short(string sha) => PrintableText.Line(PrintableText.Shortened(sha), ShortName);

    /// <summary>
    /// Converts to UTC before formatting, which makes the literal Z true: 14:00 at +02:00 reads
    /// 12:00:00Z.
    /// </summary>
    private static string Time(DateTimeOffset time) => time.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss'Z'", CultureInfo.InvariantCulture);

    /// <summary>
    /// Quotes are escaped too, so the result fits inside the double-quoted attributes as well as
    /// between tags.
    /// </summary>
    private static string Encode(string text) => WebUtility.HtmlEncode(text);
}
