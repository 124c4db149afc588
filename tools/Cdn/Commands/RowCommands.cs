/*
 * Builds the pause, resume and promote commands on one shared frame. Each passes Create its texts
 * and a delegate that calls the matching RowActions method; Create adds the row options, runs the
 * delegate and prints the RowChanged it returns. The delegates find the row through
 * RowOptions.Key, so a folder without a published table is refused before any action starts.
 * Promote alone has options of its own and may read analytics events.
 */
using System.CommandLine;
using Numbrook.Cdn.Guard;
using Numbrook.Cdn.Publishing;
using Numbrook.Cdn.Report;

namespace Numbrook.Cdn.Commands;

/// <summary>pause, resume and promote: one-step changes of a row's share, signed as a publish signs.</summary>
internal static class RowCommands
{
    public static Command Pause() => Create(
        "pause",
        "Takes the row's release to 0 % and halts it: no new device takes it, and the guard neither ramps nor offers it again until resume. Prints the row's change.",
        [],
        (parse, row, now) => RowActions.Pause(parse.GetRequiredValue(row.Root), row.Key(parse), parse.GetValue(row.SignKey), now),
        "cdn pause --root cdn --name GameMain --sign-key keys/table-signing.key");

    public static Command Resume() => Create(
        "resume",
        "Offers a halted or paused release again, at the share it had (its ramp step's), and lets the guard ramp it again; the guard halts it again if its numbers still say so. Prints the row's change.",
        [],
        (parse, row, now) => RowActions.Resume(parse.GetRequiredValue(row.Root), row.Key(parse), parse.GetValue(row.SignKey), now),
        "cdn resume --root cdn --name GameMain --sign-key keys/table-signing.key");

    public static Command Promote()
    {
        // Both accepted words mean the same, and other text is refused at parsing, so the action
        // needs only to ask whether the option was given.
        var to = CommandOptions.OptionalText("--to", "100 (or full): offer the release to every device at once, ending its ramp; without it, the ramp's next step.", text =>
            text is "100" or "full" ? null : "must be 100 or full.");
        var events = new Option<string[]>("--events") { Description = "The analytics files the guard reads (paths or globs); needed for a ramped row, whose new step counts only the devices proven healthy after it began.", AllowMultipleArgumentsPerToken = true };
        return Create(
            "promote",
            "Takes the row's release to its ramp's next step, or with --to 100 to every device, without waiting for the guard; the new step counts only the healthy devices proven after it began (from --events). Prints the row's change.",
            [to, events],
            (parse, row, now) =>
            {
                var key = row.Key(parse);
                // The count is passed as a function, so the event files are read only if Promote
                // asks for a release's number. Without files it gets null instead of a function
                // that would return zero.
                Func<string, long>? healthyOf = parse.GetValue(events) is { Length: > 0 } files ? sha => HealthyDevices(files, key, sha) : null;
                return RowActions.Promote(parse.GetRequiredValue(row.Root), key, parse.GetValue(row.SignKey), now, parse.GetValue(to) is not null, healthyOf);
            },
            "cdn promote --root cdn --name GameMain --events 'collected/*.jsonl' --sign-key keys/table-signing.key",
            "cdn promote --root cdn --name GameMain --to 100 --events 'collected/*.jsonl' --sign-key keys/table-signing.key");
    }

    /// <summary>The release's healthy devices as the guard counts them, from the events as they are now.</summary>
    private static long HealthyDevices(string[] files, string key, string sha)
    {
        // Files without events are refused here, before the lookup, so an empty read cannot pass
        // for a release with no healthy devices.
        var report = FunnelReport.Run(files);
        report.ThrowIfNoEvents();
        return ReleaseNumbers.Of(ReleaseNumbers.Read(report.Releases), key, sha).HealthyDevices;
    }

    /// <summary>
    /// The RowOptions made here is captured by the action and handed to the delegate, since values
    /// can be read only through the same option objects the command was given. The clock is read
    /// once per run.
    /// </summary>
    private static Command Create(string name, string description, Option[] options, Func<ParseResult, RowOptions, DateTimeOffset, RowChanged> act, params string[] examples)
    {
        var row = new RowOptions();
        var command = new Command(name, description);
        row.AddTo(command);
        foreach (var option in options)
        {
            command.Options.Add(option);
        }

        command.SetAction(parse =>
        {
            var changed = act(parse, row, DateTimeOffset.UtcNow);
            var output = parse.InvocationConfiguration.Output;
            var before = changed.Before;
            var after = changed.After;
            // The slice is capped at the sha's length, so a value shorter than 16 characters
            // prints whole instead of throwing.
            output.WriteLine($"{before.Key} {before.Sha[..Math.Min(16, before.Sha.Length)]}: {before.Percent} % -> {after.Percent} %{State(after)}.");
            output.WriteLine(changed.Planned.Lines[Serving.PublishedLayout.CdnTable]);
            // Metadata is null when the change carried no signature, and the line is then left
            // out.
            if (changed.Planned.Metadata is { } metadata)
            {
                output.WriteLine($"Signed with key {metadata.KeyId}: table version {metadata.Version}, good until {metadata.ExpiresAt:u}.");
            }

            return 0;
        });
        return command.WithExamples(examples);
    }

    /// <summary>
    /// The halted arm must come first, because a halted ramp would also match the ramp arm and
    /// print as a running step. A running ramp with Step 1 and four steps prints as ramp step 2 of
    /// 4.
    /// </summary>
    private static string State(RowUpdate update) => update switch
    {
        { HaltedFrom: not null } or { Ramp.Halted: true } => ", halted until resume",
        { Ramp: { } ramp } => $", ramp step {ramp.Step + 1} of {ramp.Steps.Length}",
        _ => string.Empty,
    };
}
