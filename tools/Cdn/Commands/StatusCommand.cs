using System.CommandLine;
using Numbrook.Cdn.Guard;
using Numbrook.Cdn.Publishing;
using Numbrook.Cdn.Report;

namespace Numbrook.Cdn.Commands;

internal static class StatusCommand
{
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
        var signKey = CommandOptions.OptionalInputFile("--sign-key", "The guard's signing key (PKCS#8 PEM); a first line says whether rotate has retired it.");
        var command = new Command("status", "Shows each row of the published table: its release, share, ramp step, whether it is halted or recalled, the guard's last decision on it and, with --events, the report's numbers of its release.")
        {
            root, events, journal, signKey,
        };
        command.SetAction(parse =>
        {
            var output = parse.InvocationConfiguration.Output;
            var rows = RowStatus.Read(parse.GetRequiredValue(root), parse.GetValue(journal));
            if (parse.GetValue(signKey) is { } key)
            {
                output.WriteLine("guard key: " + (SignKeyRetirement.Read(parse.GetRequiredValue(root), key)?.ToString() ?? "unknown: the key or the folder's key rotations cannot be read"));
                output.WriteLine();
            }

            var releases = parse.GetValue(events) is { Length: > 0 } files ? Releases(files, parse.InvocationConfiguration.Error) : null;
            foreach (var row in rows)
            {
                Write(output, row, releases);
            }

            return 0;
        });
        return command;
    }

    /// <summary>The report's release table; what was read of each file goes to the error output, as the report's does.</summary>
    private static ReportTable Releases(string[] files, TextWriter error)
    {
        var result = FunnelReport.Run(files);
        foreach (var file in result.Files)
        {
            error.WriteLine(file);
        }

        result.ThrowIfNoEvents();
        return result.Releases;
    }

    private static void Write(TextWriter output, RowStatus row, ReportTable? releases)
    {
        void Line(string label, string value) => output.WriteLine("  " + label.PadRight(LabelWidth) + value);

        output.WriteLine($"{row.Key} {Short(row.Sha)}");
        Line("state", row.Recalled ? "recalled" : row.Halted ? "halted" : row.Percent == 0 ? "not offered" : "offered");
        Line("percent", $"{row.Percent} %");
        Line("ramp", row.Ramp is { } ramp ? $"step {ramp.Step + 1} of {ramp.Steps.Length} ({string.Join(", ", ramp.Steps)} %)" : "none");
        if (row.RecalledBefore.Count > 0)
        {
            Line("recalled before", string.Join(", ", row.RecalledBefore.Select(Short)));
        }

        Line("guard", row.LastDecision is { } decision ? $"{decision.Time:u} {Unheaded(decision)}" : "no decision in the journal");
        if (releases is not null)
        {
            var assembly = RolloutTable.AssemblyOf(row.Key);
            var k = Enumerable.Range(0, releases.Rows.Count).FirstOrDefault(r => releases[r, "release"] == row.Sha && releases[r, "assembly"] == assembly, -1);
            if (k < 0)
            {
                Line("health", "no event of this release in the files read");
            }

            foreach (var (column, label) in HealthColumns.Where(c => k >= 0 && releases.Columns.Contains(c.Column)))
            {
                Line(label, releases[k, column] ?? "-");
            }
        }

        output.WriteLine();
    }

    /// <summary>The decision's line without the row and release the screen is headed with.</summary>
    private static string Unheaded(GuardDecision decision)
    {
        var text = decision.ToString();
        var head = $"{decision.Row} {Short(decision.Sha)}: ";
        return text.StartsWith(head, StringComparison.Ordinal) ? text[head.Length..] : text;
    }

    private static string Short(string sha) => sha[..Math.Min(16, sha.Length)];
}
