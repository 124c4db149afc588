using System.CommandLine;
using System.Text.Json;

namespace ReleaseKillHarness;

/// <summary>
/// Kills Players with SIGKILL at random instants of their launches and health windows while new releases,
/// half of them crashing, keep arriving; checks every launch after a kill: a game starts, the records read,
/// and the release that starts is one whose key file vouches for it.
/// </summary>
internal static class Program
{
    public static int Main(string[] args)
    {
        var kills = new Option<int>("--kills") { Description = "Players to kill.", DefaultValueFactory = _ => 200 };
        var seed = new Option<int>("--seed") { Description = "Seeds the kill instants and the releases' order.", DefaultValueFactory = _ => 1 };
        var lanes = new Option<int>("--lanes") { Description = "Devices killed side by side.", DefaultValueFactory = _ => Math.Min(4, Environment.ProcessorCount) };
        var work = new Option<DirectoryInfo?>("--work") { Description = "Folder to keep the devices in; by default a temporary folder, removed afterwards." };
        var root = new RootCommand("Kills Players at random instants of a crash-loop scenario and checks the launch after every kill. Prints the figures as one JSON line; exit code 1 when a launch was wrong.")
        {
            kills, seed, lanes, work,
        };
        root.SetAction(parse =>
        {
            if (parse.GetValue(kills) < 1 || parse.GetValue(lanes) < 1)
            {
                Console.Error.WriteLine("error: --kills and --lanes must be 1 or more.");
                return 2;
            }

            var summary = KillRun.Run(parse.GetValue(kills), parse.GetValue(seed), parse.GetValue(lanes), parse.GetValue(work)?.FullName, Console.Error);
            Console.Out.WriteLine(JsonSerializer.Serialize(summary, SummaryJson.Default.KillSummary));
            foreach (var violation in summary.FirstViolations)
            {
                Console.Error.WriteLine("violation: " + violation);
            }

            return summary.Violations == 0 ? 0 : 1;
        });
        return root.Parse(args).Invoke();
    }
}
