using System.Globalization;
using System.Net;
using System.Text;
using LaunchTime;
using TestSupport;

// Starts the real Player headless on a fresh data directory again and again, with a .NET hello-world
// beside it, and prints the median time from starting the process to each stage of the launch. The CDN
// is a loopback server whose roll-out table offers nothing new, so the launch starts the packaged game.
// Arguments: the number of runs (10), and another build's Player.dll to measure instead of this one's.
var runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 10;
var player = args.Length > 1 ? Path.GetFullPath(args[1]) : PathBeside("player-path.txt");
var helloWorld = PathBeside("hello-world-path.txt");

const double ProcessStartBudget = 150;
const double LogoMilliseconds = 500;
const double FrameMilliseconds = 1000.0 / 60;

Stage[] playerStages =
[
    new("process start (Main)", "[Trace] main"),
    new("first frame shown", "[Trace] first frame"),
    new("end of the logo", "[Trace] logo ended"),
    new("OnCompleteAotMetadataPreLoad", "[Info] HotUpdate:OnCompleteAotMetadataPreLoad"),
    new("OnCompleteCheckDll", "[Info] HotUpdate:OnCompleteCheckDll"),
    new("OnDownloadConfigSuccess", "[Info] HotUpdate:OnDownloadConfigSuccess"),
    new("OnLoadDllFinish", "[Info] HotUpdate:OnLoadDllFinish"),
    new("entry method", "[Info] GameMain started, content version"),
    Stage.Exit,
];
var entry = playerStages[^2];
var logoEnd = playerStages[2];
var gameStarted = new Stage("game started (frame mark)", "[Trace] game started");
Stage[] helloStages = [new("process start (Main)", "hello"), Stage.Exit];
var trace = new Dictionary<string, string> { ["NUMBROOK_LAUNCH_TRACE"] = "1" };

using var cdn = new LoopbackHttpServer(ServeTable);
var cdnUrl = cdn.Url(string.Empty).TrimEnd('/');

// One run of each first, so both programs are read from a warm disk cache.
Measure(runs: 1);
var (playerTimes, helloTimes) = Measure(runs);

Console.WriteLine($"Median of {runs} runs, milliseconds from starting the process (headless, fresh data directory, --exit-after 0, a CDN with nothing new):");
Console.WriteLine(player);
Console.WriteLine();
Report("Player", playerStages, playerTimes);
Console.WriteLine();
ReportGoal(playerTimes);
Console.WriteLine();
Report(".NET hello world", helloStages, helloTimes);
return 0;

(List<Dictionary<Stage, (double At, string Line)>> Player, List<Dictionary<Stage, (double At, string Line)>> Hello) Measure(int runs)
{
    var playerTimes = new List<Dictionary<Stage, (double, string)>>();
    var helloTimes = new List<Dictionary<Stage, (double, string)>>();
    for (var i = 0; i < runs; i++)
    {
        var data = Directory.CreateTempSubdirectory("launch-time-").FullName;
        try
        {
            playerTimes.Add(TimedRun.Measure(player, ["--headless", "--data", data, "--exit-after", "0", "--cdn", cdnUrl], [.. playerStages, gameStarted], trace));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }

        helloTimes.Add(TimedRun.Measure(helloWorld, [], helloStages, new Dictionary<string, string>()));
    }

    return (playerTimes, helloTimes);
}

// Entry method within 150 ms of process start + the 0.5 s logo + the frames the pipeline waits after it.
void ReportGoal(List<Dictionary<Stage, (double At, string Line)>> times)
{
    var framed = times.Where(t => t.ContainsKey(logoEnd) && t.ContainsKey(gameStarted) && t.ContainsKey(entry)).ToList();
    if (framed.Count == 0)
    {
        Console.WriteLine("  goal: this Player does not mark the frames of its stages");
        return;
    }

    var frames = framed.Select(t => FrameOf(t[gameStarted].Line) - FrameOf(t[logoEnd].Line)).ToList();
    var budgets = frames.Select(f => ProcessStartBudget + LogoMilliseconds + (f * FrameMilliseconds)).ToList();
    var slack = framed.Select((t, i) => budgets[i] - t[entry].At).ToList();
    Console.WriteLine($"  goal: entry method by {Median(budgets),7:F1} ms (150 + 500 + {Median(frames.Select(f => (double)f)):F0} frames after the logo at 60 fps)");
    Console.WriteLine($"        median time to spare {Median(slack),7:F1} ms; goal met in {slack.Count(s => s >= 0)} of {slack.Count} runs");
}

// A roll-out table that offers nothing for this build: the launch keeps the packaged game, as on a device with nothing new.
static async Task ServeTable(HttpListenerContext context)
{
    var table = Encoding.UTF8.GetBytes("key,Country,Percent,NextUse,SHA,Url\n");
    var found = context.Request.Url?.AbsolutePath == "/hotfix/NB_HotUpdateConfig2_android.csv";
    context.Response.StatusCode = found ? 200 : 404;
    if (found)
    {
        await context.Response.OutputStream.WriteAsync(table);
    }
}

static int FrameOf(string line) => int.Parse(line[(line.LastIndexOf(' ') + 1)..], CultureInfo.InvariantCulture);

static void Report(string title, Stage[] stages, List<Dictionary<Stage, (double At, string Line)>> times)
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
        var steps = seen.Select(t => t[stage].At - before.Where(t.ContainsKey).Select(s => t[s].At).DefaultIfEmpty(0).Last()).ToList();
        Console.WriteLine($"  {stage.Name,-30} {Median(seen.Select(t => t[stage].At)),9:F1} {Median(steps),9:F1}");
    }
}

static double Median(IEnumerable<double> values)
{
    var sorted = values.Order().ToArray();
    var middle = sorted.Length / 2;
    return sorted.Length % 2 == 1 ? sorted[middle] : (sorted[middle - 1] + sorted[middle]) / 2;
}

static string PathBeside(string file) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, file)).Trim();
