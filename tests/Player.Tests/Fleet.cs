using System.Diagnostics;
using System.Text.Json;
using QUORVEX.HotUpdate;
using TestSupport;

namespace Player.Tests;

/// <summary>
/// A fleet of real headless Players with distinct device ids against one CDN served by the tool with its
/// analytics collector: publish releases, start the fleet in parallel batches (each run to its end), and
/// read what the collector holds beside what each device wrote. A test adds its own releases and runs.
/// </summary>
public sealed class Fleet : IDisposable
{
    /// <summary>Players at once: half the cores, so the tests beside the fleet keep their pace.</summary>
    private static readonly int Parallel = Math.Max(2, Environment.ProcessorCount / 2);

    private readonly PlayerProcess work = new();
    private readonly Process server;
    private readonly PlayerProcess[] devices;
    private readonly List<string> guardLines = [];

    /// <summary>
    /// A fleet of <paramref name="size"/> devices and a server started with any further serve options, which
    /// may name this fleet's folders and keys (for example a guard's signing key). With <paramref name="draws"/>,
    /// each device starts with that roll-out draw (0 to 99) stored, as if its first launch had drawn it, so which
    /// devices a percentage reaches is known; otherwise each device draws its own.
    /// </summary>
    public Fleet(int size, Func<Fleet, IEnumerable<string>>? serveOptions = null, Func<int, int>? draws = null)
    {
        var folder = work.NewFolder("fleet-");
        Cdn = Path.Combine(folder, "cdn");
        Keys = Path.Combine(folder, "keys");
        Events = Path.Combine(folder, "events");
        CdnTool.Run("keygen", "--out", Keys);
        Directory.CreateDirectory(Cdn);
        // The Players send unsigned batches until the device signs them: taken, and counted by the guard, as unverified.
        // Every run of the guard is journaled, so AwaitGuard can count runs; a test's own --journal-every comes later and wins.
        (server, Url) = CdnTool.Serve(Cdn, Printed, ["--collect", Events, "--journal-every", "0", .. serveOptions?.Invoke(this) ?? []]);
        devices = [.. Enumerable.Range(0, size).Select(_ => new PlayerProcess())];
        if (draws is not null)
        {
            for (var d = 0; d < size; d++)
            {
                // The shell's own record of its draw for GameMain's built-in version 2.
                var stored = new Dictionary<string, string> { [HotUpdateInfo.PercentSaveKey] = $"GameMain&2&{draws(d)}|" };
                File.WriteAllText(Path.Combine(devices[d].DataDirectory, Engine.StoredSettings.FileName), JsonSerializer.Serialize(stored));
            }
        }
    }

    /// <summary>The published folder the server serves.</summary>
    public string Cdn { get; }

    public string Keys { get; }

    /// <summary>The collector's folder of day files.</summary>
    public string Events { get; }

    public string Url { get; }

    public int Size => devices.Length;

    /// <summary>The guard's journal, where it appends each decision when serve runs it.</summary>
    public string Journal => Path.Combine(Cdn, "hotfix", ".guard-journal.jsonl");

    /// <summary>The packaged game, unscrambled: the assembly a publisher builds.</summary>
    public byte[] PackagedImage => HotUpdateManager.Encrypt(File.ReadAllBytes(Path.Combine(work.PackagedAssets, "GameMain_2.dll.bytes")), true);

    /// <summary>The packaged game's fingerprint, which a device reports when it starts the packaged copy.</summary>
    public string PackagedFingerprint => HotUpdateManager.GetSHA(File.ReadAllBytes(Path.Combine(work.PackagedAssets, "GameMain_2.dll.bytes")));

    public static string DeviceId(int device) => $"fleet-device-{device:D3}";

    /// <summary>One device, to read its own files and events.</summary>
    public PlayerProcess Device(int device) => devices[device];

    /// <summary>The packaged game as content version <paramref name="version"/>, published with the tool's options; returns its fingerprint.</summary>
    public string Publish(int version, params string[] options) => Publish(GameImages.WithContentVersion(PackagedImage, version), options);

    /// <summary>An assembly named GameMain published (forced: the fleet's releases replace each other at 100 %) as the release of built-in version 2 with the tool's options; returns its fingerprint.</summary>
    public string Publish(byte[] image, params string[] options)
    {
        var assembly = Path.Combine(work.NewFolder("fleet-release-"), "GameMain.dll");
        File.WriteAllBytes(assembly, image);
        CdnTool.Run(["publish", "--assembly", assembly, "--name", "GameMain", "--builtin-version", "2", "--out", Cdn,
            "--sign-key", Path.Combine(Keys, "table-signing.key"), "--force", .. options]);
        return HotUpdateManager.GetSHA(HotUpdateManager.Encrypt(image, true));
    }

    /// <summary>The Percent of GameMain's row in the served table now.</summary>
    public int Percent() => int.Parse(
        HotCSVTable.CreateTable("fleet", File.ReadAllText(Path.Combine(Cdn, "hotfix", HotUpdateInfo.ConfigUrl))).DataObjDic["GameMain_2"].GetValue("Percent"),
        System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>What the guard inside the server printed so far ("guard: " and the decision), in order.</summary>
    public IReadOnlyList<string> GuardLines()
    {
        lock (guardLines)
        {
            return [.. guardLines];
        }
    }

    /// <summary>The guard's decisions so far, in order; a line being appended is not one yet.</summary>
    public IReadOnlyList<JsonElement> Decisions() =>
        File.Exists(Journal) ? [.. File.ReadLines(Journal).Select(Parsed).OfType<JsonElement>()] : [];

    /// <summary>
    /// Waits (bounded) until the guard decided on GameMain's row, the table's only one, twice more: the second
    /// run began after the first had ended, so it read everything collected before this call.
    /// </summary>
    public void AwaitGuard()
    {
        var awaited = Decisions().Count + 2;
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (Decisions().Count < awaited)
        {
            Assert.True(DateTime.UtcNow < deadline && !server.HasExited, "The guard did not decide twice in a minute.");
            Thread.Sleep(100);
        }
    }

    /// <summary>
    /// Runs every device once (headless, quitting right after its game started unless <paramref name="options"/>
    /// give another --exit-after), a batch at a time, and returns each run's exit code and output by device.
    /// </summary>
    public (int ExitCode, string[] Output, string Errors)[] Launch(params string[] options) => Launch(PlayerStart.WithoutCrashDumps, options);

    /// <summary>As <see cref="Launch(string[])"/>, with these variables in every device's environment (a test release reads them).</summary>
    public (int ExitCode, string[] Output, string Errors)[] Launch(IReadOnlyDictionary<string, string?> environment, params string[] options)
    {
        var runs = new (int, string[], string)[devices.Length];
        System.Threading.Tasks.Parallel.For(0, devices.Length, new ParallelOptions { MaxDegreeOfParallelism = Parallel }, d =>
            runs[d] = devices[d].Run(new PlayerStart
            {
                Arguments =
                [
                    "--data", devices[d].DataDirectory, "--headless", .. options.Contains("--exit-after") ? Array.Empty<string>() : ["--exit-after", "0"],
                    "--device-id", DeviceId(d), "--cdn", Url, "--collector", Url, "--table-key", Path.Combine(Keys, "table-signing.pub"), .. options,
                ],
                Environment = environment,
            }));
        return runs;
    }

    /// <summary>
    /// The lines the device wrote to its own analytics file, as the collector stores them without its own
    /// fields; a line a killed run tore is not an event, and the collector drops it too.
    /// </summary>
    public IReadOnlyList<string> DeviceLines(int device) => OwnLines(devices[device].DataDirectory);

    public static IReadOnlyList<string> OwnLines(string dataDirectory) =>
        [.. File.ReadLines(Path.Combine(dataDirectory, "analytics.jsonl")).Select(Parsed).OfType<JsonElement>().Select(Comparable)];

    /// <summary>The collected lines of each device, in the order they were stored, without the collector's own fields.</summary>
    public IReadOnlyDictionary<string, List<string>> Collected() => Collected(Events);

    public static IReadOnlyDictionary<string, List<string>> Collected(string events)
    {
        var byDevice = new Dictionary<string, List<string>>();
        foreach (var file in Directory.GetFiles(events, "events-*.jsonl").Order(StringComparer.Ordinal))
        {
            // A line the server was writing when it was read (or killed) is skipped, as every reader does.
            foreach (var stored in File.ReadLines(file).Select(Parsed).OfType<JsonElement>())
            {
                var device = stored.GetProperty("device").GetString()!;
                (byDevice.TryGetValue(device, out var lines) ? lines : byDevice[device] = []).Add(Comparable(stored));
            }
        }

        return byDevice;
    }

    public void Dispose()
    {
        if (!server.HasExited)
        {
            server.Kill();
        }

        server.Dispose();
        foreach (var device in devices)
        {
            device.Dispose();
        }

        work.Dispose();
    }

    private void Printed(string line)
    {
        if (line.StartsWith("guard: ", StringComparison.Ordinal))
        {
            lock (guardLines)
            {
                guardLines.Add(line);
            }
        }
    }

    private static JsonElement? Parsed(string line)
    {
        try
        {
            return JsonDocument.Parse(line).RootElement is { ValueKind: JsonValueKind.Object } parsed ? parsed : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string Comparable(JsonElement line) => string.Join('|',
        line.GetProperty("channel").GetString(), line.GetProperty("event").GetString(), line.GetProperty("properties").GetString(),
        line.TryGetProperty("value", out var value) ? value.GetDouble().ToString(System.Globalization.CultureInfo.InvariantCulture) : "-");
}
