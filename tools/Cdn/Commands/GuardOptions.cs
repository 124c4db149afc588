/*
 * Declares the options for the guard's event files, key, limits and journal, and turns their
 * parsed values into one GuardSettings. The constructor builds the options, AddTo puts them on a
 * command, and Settings reads them from a parse of that command, so AddTo has to come before the
 * parse. A new option needs a place in all three.
 */
using System.CommandLine;
using Numbrook.Cdn.Guard;

namespace Numbrook.Cdn.Commands;

/// <summary>The guard's options, shared by the guard command and the server that runs it.</summary>
internal sealed class GuardOptions
{
    /// <summary>
    /// Holds no real folder or files; the constructor only reads the default limits from it, so the
    /// options and GuardSettings share one set of defaults. Field initializers run before the
    /// constructor body, so it is ready there.
    /// </summary>
    private readonly GuardSettings defaults = new(string.Empty, [], null);

    /// <summary>
    /// With eventsRequired false, a command line without --events parses, and Settings then passes
    /// an empty list.
    /// </summary>
    public GuardOptions(bool eventsRequired)
    {
        // One --events may be followed by several paths, as when the shell expands an unquoted
        // glob, and it may also be repeated.
        Events = new Option<string[]>("--events") { Description = "The analytics files the guard reads (paths or globs, e.g. 'collected/*.jsonl'); repeat for more.", Required = eventsRequired, AllowMultipleArgumentsPerToken = true };
        SignKey = CommandOptions.OptionalInputFile("--sign-key", "PKCS#8 PEM private key (from keygen) the table is signed again with after a change.");
        // Both ends are excluded: 0.02 passes, 0 and 1 are refused. The pattern also turns down a
        // NaN, since no comparison with it holds.
        FailureLimit = CommandOptions.Number("--failure-limit", "Share (0 to 1) of its devices a release may fail on (a crashed or hung run, a failed start, a roll-back): halted when the lower bound of its 95 % interval is above it, ramped only while the upper bound is under it.",
            defaults.FailureLimit, limit => limit is > 0 and < 1 ? null : "must be between 0 and 1.");
        RecallLimit = CommandOptions.Number("--recall-limit", "Share (0 to 1) of its devices past which a release is recalled (the lower bound of its 95 % interval above it): the row goes back to the release before, or to 0 %, and every device that runs it gives it up at its next launch. A halt only stops new devices.",
            defaults.RecallLimit, limit => limit is > 0 and < 1 ? null : "must be between 0 and 1.");
        MinDevices = CommandOptions.WholeNumber("--min-devices", "Devices of a release before it can be halted (--min-starts is another name for it).", 1, int.MaxValue, defaultValue: (int)defaults.MinDevices);
        // The name it had while the guard counted starts, so that scripts calling it need no change.
        MinDevices.Aliases.Add("--min-starts");
        MinHealthy = CommandOptions.WholeNumber("--min-healthy", "Devices that proved the release healthy during a ramp step before it goes on to the next.", 1, int.MaxValue, defaultValue: (int)defaults.MinHealthy);
        CountUnverified = new Option<bool>("--count-unverified") { Description = "Also count the collector's lines that no device signature vouches for (\"verified\":false, or collected before signatures); by default only verified lines and devices' own files count." };
        // Unlike the device counts, 0 is allowed here, and Settings turns it into a zero TimeSpan.
        // The cast drops any fraction of a second in the default.
        JournalEvery = CommandOptions.WholeNumber("--journal-every", "Seconds a row's decision that stays the same goes unjournaled and unprinted in serve; a change is journaled at once. 0 journals every run.", 0, int.MaxValue, defaultValue: (int)defaults.JournalEvery.TotalSeconds);
        Journal = CommandOptions.OptionalOutputFile("--journal", "File the decisions are appended to, one JSON line each; default: hotfix/" + ReleaseGuard.JournalFileName + " in the published folder (a dot file, never served).");
    }

    public Option<string[]> Events { get; }

    public Option<string?> SignKey { get; }

    public Option<double> FailureLimit { get; }

    public Option<double> RecallLimit { get; }

    public Option<int> MinDevices { get; }

    public Option<int> MinHealthy { get; }

    public Option<string?> Journal { get; }

    public Option<int> JournalEvery { get; }

    public Option<bool> CountUnverified { get; }

    /// <summary>
    /// Each option property has to be in this list; one left out would be unknown to the parser
    /// although Settings still asks for it.
    /// </summary>
    public void AddTo(Command command)
    {
        foreach (var option in new Option[] { Events, SignKey, FailureLimit, RecallLimit, MinDevices, MinHealthy, Journal, JournalEvery, CountUnverified })
        {
            command.Options.Add(option);
        }
    }

    /// <summary>
    /// The caller passes the root, as that option is not declared here. DryRun is not set either,
    /// so a command that has such a switch changes it on the result with a with expression.
    /// </summary>
    public GuardSettings Settings(ParseResult parse, string root) => new(root, parse.GetValue(Events) ?? [], parse.GetValue(SignKey))
    {
        FailureLimit = parse.GetValue(FailureLimit),
        RecallLimit = parse.GetValue(RecallLimit),
        MinDevices = parse.GetValue(MinDevices),
        MinHealthy = parse.GetValue(MinHealthy),
        JournalPath = parse.GetValue(Journal),
        JournalEvery = TimeSpan.FromSeconds(parse.GetValue(JournalEvery)),
        CountUnverified = parse.GetValue(CountUnverified),
    };
}
