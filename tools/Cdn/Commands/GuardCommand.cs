using System.CommandLine;
using Numbrook.Cdn.Guard;

namespace Numbrook.Cdn.Commands;

internal static class GuardCommand
{
    public static Command Create()
    {
        var root = CommandOptions.ExistingFolder("--root", "The published folder whose rows are guarded.");
        var options = new GuardOptions(eventsRequired: true);
        var command = new Command("guard", "For every row of the published table, from the report's numbers of its release (the row's assembly and fingerprint), counting devices, each once: halts it (Percent 0, the table signed again) when the lower bound of the share of its devices it failed on is above the limit after the minimum of devices; advances its ramp (publish --ramp) to the next step when the step has its healthy devices and the upper bound is under the limit; otherwise holds. Prints each decision and appends it to the guard journal.")
        {
            root,
        };
        options.AddTo(command);
        command.SetAction(parse =>
        {
            var output = parse.InvocationConfiguration.Output;
            // What was read of each file goes to the error output, as the report's does; the decisions are the result.
            ReleaseGuard.Run(options.Settings(parse, parse.GetRequiredValue(root)), TimeProvider.System, decision =>
            {
                output.WriteLine(decision);
                output.Flush();
            }, parse.InvocationConfiguration.Error.WriteLine);
            return 0;
        });
        return command;
    }
}
