using System.Globalization;
using System.Net;
using System.Text;
using LaunchTime;
using TestSupport;

// Starts the real Player headless on a fresh data directory again and again, with a .NET hello-world
// beside it, and prints the median time from starting the process to each stage of the launch, in three
// cases: a loopback CDN whose roll-out table offers nothing new (the launch starts the packaged game), a
// CDN that refuses connections (offline), and a device that reports no network (its CDN never reached).
// Arguments: the number of runs (20), and another build's Player.dll to measure instead of this one's.
var runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 20;
var player = args.Length > 1 ? Path.GetFullPath(args[1]) : PathBeside("player-path.txt");
var helloWorld = PathBeside("hello-world-path.txt");

const double LogoMilliseconds = 500;
const double FrameMilliseconds = 1000.0 / 60;
const int BudgetFrames = 18;
const double BudgetSlack = 50;
const double OfflineBudget = 250;
const int FramesGoal = 2;

Stage[] playerStages =
[
    new("process start (Main)", "[Trace] main"),
    new("first frame shown", "[Trace] first frame"),
    new("end of the logo", "[Trace] logo ended"),
    new("OnCompleteAotMetadataPreLoad", "[Info] HotUpdate:OnCompleteAotMetadataPreLoad"),
    new("OnCompleteCheckDll", "[Info] HotUpdate:OnCompleteCheckDll"),
    new("OnDownloadConfigSuccess", "[Info] HotUpdate:OnDownloadConfigSuccess"),
    new("OnDownloadConfigFailed", "[Info] HotUpdate:OnDownloadConfigFailed"),
    new("OnLoadDllFinish", "[Info] HotUpdate:OnLoadDllFinish"),
    new("entry method", "[Info] GameMain started, content version"),
    new("game shown", "[Trace] game started at frame"),
    Stage.Exit,
];
var entry = playerStages[^3];
var gameShown = playerStages[^2];
var logoEnd = playerStages[2];
Stage[] helloStages = [new("process start (Main)", "hello"), Stage.Exit];
var trace = new Dictionary<string, string> { ["NUMBROOK_LAUNCH_TRACE"] = "1" };

using var cdn = new LoopbackHttpServer(ServeTable);
var cdnUrl = cdn.Url(string.Empty).TrimEnd('/');
var refusingUrl = $"http://127.0.0.1:{LoopbackHttpServer.FreePort()}";
LaunchCase[] cases =
[
    new("a CDN with nothing new", ["--cdn", cdnUrl]),
    new("offline: the CDN refuses connections", ["--cdn", refusingUrl]),
    // A CDN by name: on this machine the device's own network state would not tell the answer.
    new("no network: the device reports none", ["--cdn", "http://cdn.numbrook.invalid", "--network-connected", "false"]),
];

// One run of each first, so both programs are read from a warm disk cache.
Measure(runs: 1);
var (playerTimes, helloTimes) = Measure(runs);
var helloMain = Median(helloTimes.Select(t => t[helloStages[0]].At));

Console.WriteLine($"Median of {runs} runs, milliseconds from starting the process (headless, fresh data directory, --exit-after 0):");
Console.WriteLine(player);
Console.WriteLine();
Report(".NET hello world", helloStages, helloTimes);
for (var c = 0; c < cases.Length; c++)
{
    Console.WriteLine();
    Report($"Player, {cases[c].Name}", playerStages, playerTimes[c]);
    ReportGoal(c == 0, playerTimes[c]);
}

return 0;

(List<Dictionary<Stage, (double At, string Line)>>[] Player, List<Dictionary<Stage, (double At, string Line)>> Hello) Measure(int runs)
{
    var playerTimes = cases.Select(_ => new List<Dictionary<Stage, (double, string)>>()).ToArray();
    var helloTimes = new List<Dictionary<Stage, (double, string)>>();
    for (var i = 0; i < runs; i++)
    {
        for (var c = 0; c < cases.Length; c++)
        {
            var data = Directory.CreateTempSubdirectory("launch-time-").FullName;
            try
            {
                playerTimes[c].Add(TimedRun.Measure(player, ["--headless", "--data", data, "--exit-after", "0", .. cases[c].Arguments], playerStages, trace));
            }
            finally
            {
                Directory.Delete(data, recursive: true);
            }
        }

        helloTimes.Add(TimedRun.Measure(helloWorld, [], helloStages, new Dictionary<string, string>()));
    }

    return (playerTimes, helloTimes);
}

// Online: the entry method within the hello world's start + the 0.5 s logo + 18 frames at 60 fps + 50 ms.
// Offline: the entry method within 250 ms of the logo's end.
void ReportGoal(bool online, List<Dictionary<Stage, (double At, string Line)>> times)
{
    var seen = times.Where(t => t.ContainsKey(entry) && t.ContainsKey(logoEnd)).ToList();
    var slack = online
        ? seen.Select(t => helloMain + LogoMilliseconds + (BudgetFrames * FrameMilliseconds) + BudgetSlack - t[entry].At).ToList()
        : seen.Select(t => OfflineBudget - (t[entry].At - t[logoEnd].At)).ToList();
    var goal = online
        ? $"entry method by {helloMain + LogoMilliseconds + (BudgetFrames * FrameMilliseconds) + BudgetSlack:F1} ms (hello world {helloMain:F1} + 500 + {BudgetFrames} frames at 60 fps + {BudgetSlack:F0})"
        : $"entry method within {OfflineBudget:F0} ms of the logo's end (median {Median(seen.Select(t => t[entry].At - t[logoEnd].At)):F1} ms)";
    Console.WriteLine($"  goal: {goal}");
    Console.WriteLine($"        median time to spare {Median(slack),7:F1} ms; goal met in {slack.Count(s => s >= 0)} of {slack.Count} runs");
    var frames = times.Where(t => t.ContainsKey(gameShown) && t.ContainsKey(logoEnd)).Select(t => (double)(FrameOf(t[gameShown].Line) - FrameOf(t[logoEnd].Line))).ToList();
    Console.WriteLine($"  goal: entry method within {FramesGoal} frames of the logo's end: frames median {Median(frames):F0} ({frames.Min():F0} to {frames.Max():F0}), after the logo {Median(seen.Select(t => t[entry].At - t[logoEnd].At)):F1} ms; goal met in {frames.Count(f => f <= FramesGoal)} of {frames.Count} runs");
}

// "[Trace] logo ended at frame 32": the frame number the launch marks wrote.
static long FrameOf(string line) => long.Parse(line[(line.LastIndexOf(' ') + 1)..], CultureInfo.InvariantCulture);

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
