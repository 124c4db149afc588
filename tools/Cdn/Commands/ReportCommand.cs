using System.CommandLine;
using Numbrook.Cdn.Report;

namespace Numbrook.Cdn.Commands;

internal static class ReportCommand
{
    public static Command Create()
    {
        var files = new Argument<string[]>("ANALYTICS.jsonl") { Description = "Devices' analytics.jsonl files; globs such as 'devices/*/analytics.jsonl' are expanded too.", Arity = ArgumentArity.OneOrMore };
        var csv = new Option<bool>("--csv") { Description = "Print CSV instead of a text table." };
        var command = new Command("report", "Prints the hot-update funnel per assembly (the shell's events name the assembly, not the release): launches that fetched the table or failed to, downloads started, succeeded, failed or timed out, attempts, next-use copies, skipped bad releases, load errors and rollbacks. The query is tools/Cdn/Report/funnel.sql.")
        {
            files, csv,
        };
        command.SetAction(parse =>
        {
            var table = FunnelReport.Run(parse.GetRequiredValue(files));
            var output = parse.InvocationConfiguration.Output;
            if (parse.GetValue(csv))
            {
                table.WriteCsv(output);
            }
            else
            {
                table.WriteText(output);
            }

            return 0;
        });
        return command;
    }
}
