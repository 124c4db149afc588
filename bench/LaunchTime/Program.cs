using System.Globalization;
using LaunchTime;

// Starts the real Player headless on a fresh data directory again and again, with a .NET hello-world
// beside it, and prints the median time from starting the process to each stage of the launch.
var runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 10;
var player = PathBeside("player-path.txt");
var helloWorld = PathBeside("hello-world-path.txt");

Stage[] playerStages =
[
    new("process start (Main)", "[Trace] main"),
    new("first frame shown", "[Trace] first frame"),
    new("end of the logo", "[Trace] logo ended"),
    new("OnCompleteAotMetadataPreLoad", "[Info] HotUpdate:OnCompleteAotMetadataPreLoad"),
    new("OnCompleteCheckDll", "[Info] HotUpdate:OnCompleteCheckDll"),
    new("OnDownloadConfigFailed", "[Info] HotUpdate:OnDownloadConfigFailed"),
    new("OnLoadDllFinish", "[Info] HotUpdate:OnLoadDllFinish"),
    new("entry method", "[Info] GameMain started, content version"),
    Stage.Exit,
];
Stage[] helloStages = [new("process start (Main)", "hello"), Stage.Exit];
var trace = new Dictionary<string, string> { ["NUMBROOK_LAUNCH_TRACE"] = "1" };

// One run of each first, so both programs are read from a warm disk cache.
Measure(runs: 1);
var (playerTimes, helloTimes) = Measure(runs);

Console.WriteLine($"Median of {runs} runs, milliseconds from starting the process (headless, fresh data directory, --exit-after 0):");
Console.WriteLine();
Report("Player", playerStages, playerTimes);
Console.WriteLine();
Report(".NET hello world", helloStages, helloTimes);
return 0;

(List<Dictionary<Stage, double>> Player, List<Dictionary<Stage, double>> Hello) Measure(int runs)
{
    var playerTimes = new List<Dictionary<Stage, double>>();
    var helloTimes = new List<Dictionary<Stage, double>>();
    for (var i = 0; i < runs; i++)
    {
        var data = Directory.CreateTempSubdirectory("launch-time-").FullName;
        try
        {
            playerTimes.Add(TimedRun.Measure(player, ["--headless", "--data", data, "--exit-after", "0"], playerStages, trace));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }

        helloTimes.Add(TimedRun.Measure(helloWorld, [], helloStages, new Dictionary<string, string>()));
    }

    return (playerTimes, helloTimes);
}

static void Report(string title, Stage[] stages, List<Dictionary<Stage, double>> times)
{
    Console.WriteLine($"{title,-32} {"at",9} {"step",9}");
    for (var index = 0; index < stages.Length; index++)
    {
        var stage = stages[index];
        var seen = times.Where(t => t.ContainsKey(stage)).ToList();
        if (seen.Count == 0)
        {
            Console.WriteLine($"  {stage.Name,-30} {"-",9} {"-",9}");
            continue;
        }

        // A step is the median of each run's own step from the stage before, not a difference of medians.
        var before = stages[..index];
        var steps = seen.Select(t => t[stage] - before.Where(t.ContainsKey).Select(s => t[s]).DefaultIfEmpty(0).Last()).ToList();
        Console.WriteLine($"  {stage.Name,-30} {Median(seen.Select(t => t[stage])),9:F1} {Median(steps),9:F1}");
    }
}

static double Median(IEnumerable<double> values)
{
    var sorted = values.Order().ToArray();
    var middle = sorted.Length / 2;
    return sorted.Length % 2 == 1 ? sorted[middle] : (sorted[middle - 1] + sorted[middle]) / 2;
}

static string PathBeside(string file) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, file)).Trim();
