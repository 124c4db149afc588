/*
 * Serves as two programs in one: the root command runs the whole kill test, and the hidden child
 * command is a single writer process. Main parses first and invokes the chosen command only when
 * parsing found no errors. The root action packs its options into KillOptions, hands them to
 * KillRun and derives the exit code from the violation count in the summary.
 */
using System.CommandLine;
using System.Text.Json;

namespace UserDataKillHarness;

/// <summary>
/// Kills writers of the user data store with SIGKILL at random moments and checks every load after a kill:
/// one complete saved state, never older than the load before, at most the last period's changes missing.
/// </summary>
internal static class Program
{
    private const int BadInput = 2;

    public static int Main(string[] args)
    {
        var parse = Commands().Parse(args);
        // Handled before Invoke so that bad input exits with 2, apart from the 1 that stands for a
        // wrong load.
        if (parse.Errors.Count > 0)
        {
            foreach (var error in parse.Errors)
            {
                Console.Error.WriteLine("error: " + error.Message);
            }

            return BadInput;
        }

        try
        {
            // With the library's handler off, an exception from a command reaches the catch below
            // and becomes a single error line.
            return parse.Invoke(new InvocationConfiguration { EnableDefaultExceptionHandler = false });
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"error: unexpected failure ({e.GetType().Name}): {e.Message.ReplaceLineEndings(" ")}");
            // A failed run shares exit code 1 with a run that found violations; the error line on
            // standard error tells them apart.
            return 1;
        }
    }

    private static RootCommand Commands()
    {
        var kills = AtLeastOne(new Option<int>("--kills") { Description = "Writers to kill.", DefaultValueFactory = _ => 200 });
        var seed = new Option<int>("--seed") { Description = "Seeds the kill moments and the shapes of the series.", DefaultValueFactory = _ => 1 };
        var period = AtLeastOne(new Option<int>("--period-ms") { Description = "The store's save period in the writers.", DefaultValueFactory = _ => 500 });
        var allowance = new Option<int>("--save-allowance-ms") { Description = "What a load may lose beyond one period, for the file work of the saves around the kill.", DefaultValueFactory = _ => 100 };
        // With zero lanes KillRun would start no task and kill nothing, hence the lower limit.
        var lanes = AtLeastOne(new Option<int>("--lanes") { Description = "Folders killed side by side.", DefaultValueFactory = _ => Math.Min(4, Environment.ProcessorCount) });
        var work = new Option<DirectoryInfo?>("--work") { Description = "Folder to keep the series in; by default a temporary folder, removed afterwards." };
        var root = new RootCommand("Kills writers of the user data store at random moments and checks the load after every kill. Prints the figures as one JSON line; exit code 1 when a load was wrong.")
        {
            kills, seed, period, allowance, lanes, work, ChildCommand(),
        };
        root.SetAction(parse =>
        {
            var options = new KillOptions(parse.GetValue(kills), parse.GetValue(seed), parse.GetValue(period), parse.GetValue(allowance), parse.GetValue(lanes), parse.GetValue(work)?.FullName);
            var summary = KillRun.Run(options, Console.Error);
            // Standard output gets just this JSON line; progress and violations go to standard
            // error, so a caller can parse the output directly.
            Console.Out.WriteLine(JsonSerializer.Serialize(summary, ReportJson.Default.KillSummary));
            foreach (var violation in summary.FirstViolations)
            {
                Console.Error.WriteLine("violation: " + violation);
            }

            return summary.Violations == 0 ? 0 : 1;
        });
        return root;
    }

    private static Command ChildCommand()
    {
        var folder = new Option<DirectoryInfo>("--folder") { Description = "The phone's internal storage.", Required = true };
        var period = AtLeastOne(new Option<int>("--period-ms") { Description = "The store's save period.", Required = true });
        var cap = AtLeastOne(new Option<int>("--cap") { Description = "How many keys the changes cycle through.", Required = true });
        var verifyOnly = new Option<bool>("--verify-only") { Description = "Load, report and end without writing." };
        var child = new Command("child", "One writer: loads the store, reports what it holds, then writes until killed.") { folder, period, cap, verifyOnly };
        // Hidden keeps the command out of the help text, yet it still parses and runs.
        child.Hidden = true;
        child.SetAction(parse => WriterChild.Run(parse.GetRequiredValue(folder).FullName, parse.GetValue(period), parse.GetValue(cap), parse.GetValue(verifyOnly)));
        return child;
    }

    private static Option<int> AtLeastOne(Option<int> option)
    {
        // Validators run while parsing, so a failure lands in parse.Errors and no action starts:
        // "--lanes 0" ends in Main with exit code 2.
        option.Validators.Add(result =>
        {
            if (result.GetValueOrDefault<int>() < 1)
            {
                result.AddError($"{option.Name} must be 1 or more.");
            }
        });
        return option;
    }
}
