/*
 * Builds the guard command, which runs the release guard once over a published folder and reports
 * the decision for each row. Create declares the options and an action that turns the parsed
 * values into GuardSettings and passes them to Run, and Run calls ReleaseGuard.Run with a callback
 * that prints each decision as it comes. With --json the callback prints no decision; the action
 * writes one object when the run is over, or one that holds the error when it failed.
 */
using System.CommandLine;
using System.Text.Json;
using Numbrook.Cdn.Guard;
using Numbrook.Cdn.Publishing;

namespace Numbrook.Cdn.Commands;

internal static class GuardCommand
{
    public static Command Create()
    {
        var root = CommandOptions.ExistingFolder("--root", "The published folder whose rows are guarded.");
        var options = new GuardOptions(eventsRequired: true);
        var dryRun = new Option<bool>("--dry-run") { Description = "Decide and print, but change no table and journal nothing; needs no --sign-key, even for a signed folder." };
        var json = new Option<bool>("--json") { Description = "Print the decisions as one JSON object {\"dryRun\":…,\"decisions\":[…]}, each decision as the journal holds it." };
        var command = new Command("guard", "For every row of the published table, from the report's numbers of its release (the row's assembly and fingerprint), counting devices, each once, and its failure rate over the devices whose outcome is known (a device whose run has not told yet counts neither way): halts it (Percent 0, the table signed again) when the rate's lower bound is above the limit after the minimum of devices; advances its ramp (publish --ramp) to the next step when the step has its healthy devices and the upper bound is under the limit; otherwise holds, saying which rule kept it from a halt or a step. Prints each decision; journals a change of decision at once and one that stays the same once an hour.")
        {
            root, dryRun, json,
        };
        // The shared options have to belong to the command as well, or the command line could not
        // give them and Settings would find no parsed values for them.
        options.AddTo(command);
        command.SetAction(parse =>
        {
            var output = parse.InvocationConfiguration.Output;
            var error = parse.InvocationConfiguration.Error;
            // --dry-run is this command's own option and GuardOptions.Settings does not read it,
            // so it is set on a copy of the settings here.
            var settings = options.Settings(parse, parse.GetRequiredValue(root)) with { DryRun = parse.GetValue(dryRun) };

            // What was read of each file goes to the error output, as the report's does; the decisions are the result.
            IReadOnlyList<GuardDecision> decisions;
            try
            {
                decisions = Run(settings, output, error, parse.GetValue(json));
            }
            catch (Exception e) when (parse.GetValue(json))
            {
                // A pipeline that parses the output gets an object on an error too; the error line and exit code stay.
                output.WriteLine(JsonSerializer.Serialize(new { dryRun = settings.DryRun, error = e.Message.ReplaceLineEndings(" ").Trim() }, CommandOptions.Json));
                // A bare throw passes the same exception on with its stack trace kept.
                throw;
            }

            if (parse.GetValue(json))
            {
                output.WriteLine(JsonSerializer.Serialize(new { dryRun = settings.DryRun, decisions }, CommandOptions.Json));
            }

            return 0;
        });
        return command.WithExamples(
            "cdn guard --root cdn --events 'collected/*.jsonl' --sign-key keys/table-signing.key",
            "cdn guard --root cdn --events 'collected/*.jsonl' --dry-run --json");
    }

    private static IReadOnlyList<GuardDecision> Run(GuardSettings settings, TextWriter output, TextWriter error, bool json)
    {
        // Captured by the callback and so kept between its calls: the lines below come once, ahead
        // of the first decision. A run that decides nothing prints none of them.
        var started = false;
        return ReleaseGuard.Run(settings, TimeProvider.System, (decision, _) =>
        {
            if (!started)
            {
                // Once the files read: what the limits ask of each ramp, before the first decision.
                started = true;
                foreach (var (key, ramp) in RampPlan.Read(Path.GetFullPath(settings.Root)).Where(r => !r.Value.Halted))
                {
                    error.WriteLine(RampNeeds.Describe(settings, key, ramp));
                }

                if (settings.DryRun && !json)
                {
                    output.WriteLine("Dry run: no table is changed and nothing is journaled.");
                }
            }

            if (!json)
            {
                output.WriteLine(decision);
                // Flushed for each row, so a decision can be seen while the run goes on and is not
                // left in a buffer if a later row throws.
                output.Flush();
            }
        }, error.WriteLine);
    }
}
