/*
 * Computes the funnel, the table per release and the line counts per file in one pass over
 * analytics files, keeping only state per device and running totals. Run reads each line through
 * TryReadLine, and a device's next gga_download_hu_config closes its previous launch in EndLaunch,
 * which folds that launch into the totals per assembly. Release counts are added as events arrive.
 * The last started release and the waiting download failures outlive a launch, so files must come
 * in time order. Launches still open after the last file are closed before the rows are built.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Bench;

/// <summary>
/// The report of tools/Cdn/Report/funnel.sql (the funnel, the table per release, the events per file),
/// computed in one pass over the files with System.Text.Json: the hand-written alternative the query is
/// measured against. Same definitions, same columns, same order.
/// </summary>
public static class FunnelJsonLoop
{
    /// <summary>
    /// Events that give an assembly its row in the funnel. The names match the cases of
    /// AssemblyLaunch.Add; a name listed here without a case there would still create a row, with
    /// nothing counted.
    /// </summary>
    private static readonly HashSet<string> FileEvents =
    [
        "gga_dll", "gga_dll_success", "gga_dll_fail", "gga_dll_time_out",
        "gga_dll_back_up", "gga_dll_back_up_success", "gga_dll_back_up_fail",
        "gga_dll_bad_release", "gga_load_dll_error", "gga_game_start_error", "gga_release_rolled_back",
    ];

    /// <summary>
    /// Events for the table per release. Failures, timeouts, start errors and rollbacks are in both
    /// sets, so one such event counts in both tables. A name added here without its own case in Run
    /// falls into the default and counts as a failed download.
    /// </summary>
    private static readonly HashSet<string> ReleaseEvents =
    [
        "gga_release_start", "gga_release_healthy", "gga_release_crashed", "gga_release_rolled_back",
        "gga_game_start_error", "gga_dll_fail", "gga_dll_time_out",
    ];

    public static (List<string?[]> Funnel, List<string?[]> Releases, List<(string File, long Lines, long Events)> Files) Run(IEnumerable<string> files)
    {
        long launches = 0, fetched = 0, failed = 0, badSignature = 0;
        var releases = new SortedDictionary<(string Assembly, string? Release), ReleaseCounts>(ReleaseOrder.Instance);
        var read = new List<(string File, long Lines, long Events)>();
        var failedByStatus = new SortedDictionary<string, long>(StringComparer.Ordinal);
        var assemblies = new SortedDictionary<string, AssemblyCounts>(StringComparer.Ordinal);
        var devices = new Dictionary<string, DeviceState>(StringComparer.Ordinal);
        var buffer = new byte[4096];

        // Folds the device's open launch into the totals and gives it a fresh one. It leaves
        // LastStart and PendingDownloadFailures alone, because those carry over to later launches.
        void EndLaunch(DeviceState device)
        {
            var launch = device.Launch;
            launches++;
            fetched += launch.Fetched ? 1 : 0;
            // A launch whose first event was not gga_download_hu_config never began, so it counts
            // as a launch but not as a failed one.
            failed += launch.Began && !launch.Fetched ? 1 : 0;
            badSignature += launch.Statuses.Contains("BadSignature") && !launch.Fetched ? 1 : 0;
            // Statuses count only if the launch never fetched: a failure followed by a success
            // adds nothing. A status repeated within a launch counts once, but two different
            // statuses count once each, so these columns can add up to more than the failed
            // launches.
            if (!launch.Fetched)
            {
                foreach (var status in launch.Statuses)
                {
                    failedByStatus[status] = failedByStatus.GetValueOrDefault(status) + 1;
                }
            }

            foreach (var (name, state) in device.InLaunch)
            {
                if (!assemblies.TryGetValue(name, out var counts))
                {
                    assemblies[name] = counts = new AssemblyCounts();
                }

                counts.Add(state);
            }

            device.InLaunch.Clear();
            device.Launch = new LaunchState();
        }

        ReleaseCounts Release(string assembly, string? release)
        {
            if (!releases.TryGetValue((assembly, release), out var counts))
            {
                releases[(assembly, release)] = counts = new ReleaseCounts();
            }

            return counts;
        }

        foreach (var file in files)
        {
            long lines = 0, events = 0;
            foreach (var line in File.ReadLines(file))
            {
                // Counts lines that can't be read too. Events are counted further down, once a
                // line has an event name but before the channel filter, so both channels are in
                // the events per file.
                lines++;
                if (!TryReadLine(line, ref buffer, out var deviceId, out var channel, out var eventName, out var properties) || eventName is null)
                {
                    continue;
                }

                events++;
                if (channel != "TGE")
                {
                    continue;
                }

                // A device's own file has no device member: the file is the device.
                deviceId ??= file;
                // State is found by device and not by file, so a launch can run on from one day's
                // file into the next. A device's first event only creates the state; there is no
                // earlier launch to end.
                if (!devices.TryGetValue(deviceId, out var device))
                {
                    devices[deviceId] = device = new DeviceState();
                }
                else if (eventName == "gga_download_hu_config")
                {
                    EndLaunch(device);
                }

                var launch = device.Launch;
                switch (eventName)
                {
                    case "gga_download_hu_config":
                        launch.Began = true;
                        break;
                    case "gga_download_hu_config_success":
                        launch.Fetched = true;
                        break;
                    case "gga_download_hu_config_fail":
                        if (Member(properties, "StatusCode") is { } status)
                        {
                            launch.Statuses.Add(status);
                        }

                        break;
                }

                // A missing, null or empty file name gives no assembly, and the event then leaves
                // the funnel's file columns untouched.
                if (FileEvents.Contains(eventName) && Member(properties, "file") is { Length: > 0 } assembly)
                {
                    if (!device.InLaunch.TryGetValue(assembly, out var state))
                    {
                        device.InLaunch[assembly] = state = new AssemblyLaunch();
                    }

                    state.Add(eventName);
                }

                // The pattern rejects both a null result and a null or empty file, which is why
                // name can be used as not null below.
                if (ReleaseEvents.Contains(eventName) && Members(properties) is { File.Length: > 0 } release)
                {
                    var (name, sha, source) = release;
                    switch (eventName)
                    {
                        case "gga_release_start":
                            Release(name!, sha).Add(deviceId, r => r.Starts++);
                            // A start without a fingerprint counts in the row without a release,
                            // but neither replaces the last known start nor takes over waiting
                            // failures.
                            if (sha is not null)
                            {
                                device.LastStart[name!] = sha;
                                // Remove hands over the count and clears it in one step, so
                                // failures are credited once. Two failures of GameMain followed by
                                // a downloaded start of release b add 2 to b's row; a start from
                                // another source leaves them waiting.
                                if (source == "downloaded" && device.PendingDownloadFailures.Remove(name!, out var pending))
                                {
                                    Release(name!, sha).Add(deviceId, r => r.DownloadFailures += pending);
                                }
                            }

                            break;
                        // The empty action still matters: it creates the row and enters the device
                        // among the release's devices.
                        case "gga_release_healthy": Release(name!, sha).Add(deviceId, _ => { }); break;
                        case "gga_release_crashed": Release(name!, sha).Add(deviceId, r => r.Crashed++); break;
                        case "gga_release_rolled_back": Release(name!, sha).Add(deviceId, _ => { }); break;
                        // The error is booked to the assembly's last start on this device, even
                        // one from an earlier launch. With no known start it goes to the row
                        // without a release.
                        case "gga_game_start_error": Release(name!, device.LastStart.GetValueOrDefault(name!)).Add(deviceId, r => r.StartErrors++); break;
                        // Reached by gga_dll_fail and gga_dll_time_out. Which release was being
                        // downloaded is not known yet, so the failure waits for a later start.
                        default: device.PendingDownloadFailures[name!] = device.PendingDownloadFailures.GetValueOrDefault(name!) + 1; break;
                    }
                }
            }

            read.Add((file, lines, events));
        }

        // Each device still has one open launch here, as only a following launch closes one.
        // Failures that no downloaded start took over go to the assembly's row without a release.
        foreach (var (id, device) in devices)
        {
            EndLaunch(device);
            foreach (var (assembly, pending) in device.PendingDownloadFailures)
            {
                Release(assembly, null).Add(id, r => r.DownloadFailures += pending);
            }
        }

        List<string?[]> releaseRows = [.. releases.Select(r => (string?[])[r.Key.Assembly, r.Key.Release, .. r.Value.Columns()])];

        // These totals cover all devices and are repeated in each funnel row. The status columns
        // after them hold counts without names, in ordinal order of the status: BadSignature,
        // NotFound, StaleTable. A status that never occurred has no column, so the row's width
        // depends on the data.
        string[] totals = [.. new[] { devices.Count, launches, fetched, failed, badSignature }.Select(Text)];
        string[] statuses = [.. failedByStatus.Values.Select(Text)];
        // Without any file event there is still one row, with a null assembly and zero counts, so
        // the totals are not lost.
        List<string?[]> funnel = assemblies.Count == 0
            ? [[null, .. totals, .. new AssemblyCounts().Columns().Select(Text), .. statuses]]
            : [.. assemblies.Select(a => (string?[])[a.Key, .. totals, .. a.Value.Columns().Select(Text), .. statuses])];
        return (funnel, releaseRows, read);
    }

    /// <summary>The release members of a properties text, parsed once; none when it is not a JSON object.</summary>
    private static (string? File, string? Sha, string? Source)? Members(string? properties)
    {
        if (string.IsNullOrEmpty(properties))
        {
            return null;
        }

        try
        {
            using var json = JsonDocument.Parse(properties);
            if (json.RootElement.ValueKind != JsonValueKind.Object)
            {
                return null;
            }

            // Values that are not strings come back as their JSON text, so a number 5 gives "5"
            // and a JSON null gives "null".
            string? Get(string name) => json.RootElement.TryGetProperty(name, out var value)
                ? value.ValueKind == JsonValueKind.String ? value.GetString() : value.GetRawText()
                : null;

            // An empty fingerprint becomes null, so it shares the row without a release instead of
            // getting one of its own.
            return (Get("file"), Get("SHA") is { Length: > 0 } sha ? sha : null, Get("source"));
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>The four members of one line; false when the line is not a JSON object.</summary>
    private static bool TryReadLine(string line, ref byte[] buffer, out string? device, out string? channel, out string? eventName, out string? properties)
    {
        device = channel = eventName = properties = null;
        // An upper bound for the encoded size, three bytes for each character plus three, so
        // encoding can't run out of room. The first 4,096 bytes serve lines of up to 1,364
        // characters; a longer line swaps in a larger buffer, which the caller keeps through the
        // ref for the lines after it.
        var length = Encoding.UTF8.GetMaxByteCount(line.Length);
        if (buffer.Length < length)
        {
            buffer = new byte[length];
        }

        var reader = new Utf8JsonReader(buffer.AsSpan(0, Encoding.UTF8.GetBytes(line, buffer)));
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                return false;
            }

            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                // Compares the name within the buffer, without making a string for it. Other
                // members get -1, and their values are passed over.
                var name = reader.ValueTextEquals("channel"u8) ? 0 : reader.ValueTextEquals("event"u8) ? 1 : reader.ValueTextEquals("properties"u8) ? 2 : reader.ValueTextEquals("device"u8) ? 3 : -1;
                reader.Read();
                var value = reader.TokenType == JsonTokenType.String ? reader.GetString() : null;
                // Steps over the inside of an object or array and does nothing on a plain value.
                // Without it, the loop would take nested names for the line's own members.
                reader.TrySkip();
                switch (name)
                {
                    case 0: channel = value; break;
                    case 1: eventName = value; break;
                    case 2: properties = value; break;
                    // An empty device counts as absent, so the caller falls back to the file's
                    // path. If a member is repeated, the last one wins.
                    case 3: device = value is { Length: > 0 } ? value : null; break;
                }
            }

            return reader.TokenType == JsonTokenType.EndObject;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>A text member of the properties object, or null when it is absent or the text is not JSON.</summary>
    private static string? Member(string? properties, string name)
    {
        if (string.IsNullOrEmpty(properties))
        {
            return null;
        }

        try
        {
            using var json = JsonDocument.Parse(properties);
            return json.RootElement.ValueKind == JsonValueKind.Object && json.RootElement.TryGetProperty(name, out var value)
                ? value.ValueKind == JsonValueKind.String ? value.GetString() : value.GetRawText()
                : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// What is remembered for one device between lines. Launch and InLaunch belong to the open
    /// launch and are reset by EndLaunch; the other two last for the whole run.
    /// </summary>
    private sealed class DeviceState
    {
        public LaunchState Launch = new();
        public readonly Dictionary<string, AssemblyLaunch> InLaunch = new(StringComparer.Ordinal);

        /// <summary>Per assembly, the fingerprint of its last start, which a start error belongs to.</summary>
        public readonly Dictionary<string, string> LastStart = new(StringComparer.Ordinal);

        /// <summary>Per assembly, failed downloads that wait for the next start from a download.</summary>
        public readonly Dictionary<string, long> PendingDownloadFailures = new(StringComparer.Ordinal);
    }

    /// <summary>
    /// One row of the release table. The set makes the devices column count distinct devices,
    /// however many events each sends.
    /// </summary>
    private sealed class ReleaseCounts
    {
        private readonly HashSet<string> devices = new(StringComparer.Ordinal);
        public long Starts, Crashed, StartErrors, DownloadFailures;

        public void Add(string device, Action<ReleaseCounts> count)
        {
            devices.Add(device);
            count(this);
        }

        /// <summary>The query's devices, starts, crashed_starts, start_errors and download_failures, in its order.</summary>
        public string?[] Columns() => [.. new[] { devices.Count, Starts, Crashed, StartErrors, DownloadFailures }.Select(Text)];
    }

    /// <summary>By assembly, then release in ordinal order with the row without release last.</summary>
    private sealed class ReleaseOrder : IComparer<(string Assembly, string? Release)>
    {
        public static readonly ReleaseOrder Instance = new();

        /// <summary>
        /// Gives 0 only for equal pairs, including two null releases; the dictionary finds its rows
        /// by this, so otherwise the row without a release could not be found again. For assembly A
        /// the order is (A, a), (A, b), (A, null), and then assembly B.
        /// </summary>
        public int Compare((string Assembly, string? Release) x, (string Assembly, string? Release) y)
        {
            var byAssembly = string.CompareOrdinal(x.Assembly, y.Assembly);
            return byAssembly != 0 ? byAssembly
                : x.Release is null ? (y.Release is null ? 0 : 1)
                : y.Release is null ? -1
                : string.CompareOrdinal(x.Release, y.Release);
        }
    }

    private sealed class LaunchState
    {
        public bool Began;
        public bool Fetched;
        public readonly HashSet<string> Statuses = new(StringComparer.Ordinal);
    }

    /// <summary>
    /// One assembly within one launch. Only attempts are counted; the rest are flags, so a repeated
    /// event changes nothing, and LastStep keeps the latest download event.
    /// </summary>
    private sealed class AssemblyLaunch
    {
        public long Attempts;
        public string? LastStep;
        public bool NextUseStarted, NextUseStored, NextUseFailed, BadRelease, LoadError, RolledBack;

        public void Add(string eventName)
        {
            switch (eventName)
            {
                case "gga_dll": Attempts++; LastStep = eventName; break;
                case "gga_dll_success" or "gga_dll_fail" or "gga_dll_time_out": LastStep = eventName; break;
                case "gga_dll_back_up": NextUseStarted = true; break;
                case "gga_dll_back_up_success": NextUseStored = true; break;
                case "gga_dll_back_up_fail": NextUseFailed = true; break;
                case "gga_dll_bad_release": BadRelease = true; break;
                case "gga_load_dll_error": LoadError = true; break;
                // Both events set one flag, so a launch with a start error and a rollback adds 1
                // to the rollbacks column, not 2.
                case "gga_game_start_error" or "gga_release_rolled_back": RolledBack = true; break;
            }
        }
    }

    /// <summary>
    /// Totals of one assembly over all launches. Apart from attempts, each column counts launches.
    /// A failed attempt followed by a successful one gives started 1, attempts 2, succeeded 1 and
    /// failed 0.
    /// </summary>
    private sealed class AssemblyCounts
    {
        private long started, attempts, succeeded, failed, timedOut, nextUseStarted, nextUseStored, nextUseFailed, badReleases, loadErrors, rollbacks;

        public void Add(AssemblyLaunch launch)
        {
            started += One(launch.Attempts > 0);
            attempts += launch.Attempts;
            // The launch's last download event decides the result. If that is gga_dll itself, an
            // attempt without an outcome, none of the three result columns rises.
            succeeded += One(launch.LastStep == "gga_dll_success");
            failed += One(launch.LastStep == "gga_dll_fail");
            timedOut += One(launch.LastStep == "gga_dll_time_out");
            nextUseStarted += One(launch.NextUseStarted);
            nextUseStored += One(launch.NextUseStored);
            nextUseFailed += One(launch.NextUseFailed);
            badReleases += One(launch.BadRelease);
            loadErrors += One(launch.LoadError);
            rollbacks += One(launch.RolledBack);
        }

        /// <summary>In the query's column order.</summary>
        public long[] Columns() => [started, attempts, succeeded, failed, timedOut, nextUseStarted, nextUseStored, nextUseFailed, badReleases, loadErrors, rollbacks];

        private static long One(bool condition) => condition ? 1 : 0;
    }
}
