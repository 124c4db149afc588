/*
 * Generates repeatable analytics files for the funnel benchmark and lays the same device histories
 * out in different ways. Write picks the layout and returns the paths; each layout draws its lines
 * from DeviceLines, which makes up one device's launches from a random generator seeded with the
 * device's number. The single file and the files per device number their lines and name no device,
 * while the day files name the device in each line. CloseDays comes second, on the paths Write
 * returned, and acts only for layouts of closed days.
 */
using System.Text;
using System.Text.Json;
using Numbrook.Serving.Collector;

namespace Bench;

/// <summary>
/// The funnel benchmark's analytics files: generated launches of 500 devices, 2,000 events each for a million
/// (20,000 for ten million), in one of its layouts, written line by line so ten million never sit in memory.
/// </summary>
public static class FunnelData
{
    public const int Devices = 500;
    private const int Days = 7;
    /// <summary>
    /// Lines, not launches, that a device writes before the next has its turn. Each event is sent
    /// on two channels, so 40 lines are 20 events, and 2,000 lines take a device 50 rounds.
    /// </summary>
    private const int Round = 40;

    /// <summary>Writes <paramref name="layout"/> into <paramref name="folder"/> and gives the JSON-lines files, in order.</summary>
    public static string[] Write(string layout, string folder)
    {
        // Only the suffix sets the size, so a new large layout needs a name ending in 10M as well
        // as its own case below.
        var eventsPerDevice = layout.EndsWith("10M", StringComparison.Ordinal) ? 20_000 : 2_000;
        return layout switch
        {
            // One file, as a device writes it: every line numbered.
            "OneFile" => [Write(Path.Combine(folder, "all.jsonl"), Numbered(Enumerable.Range(0, Devices).SelectMany(d => DeviceLines(d, eventsPerDevice))))],
            "DeviceFiles" => [.. Enumerable.Range(0, Devices).Select(d => Write(Path.Combine(folder, $"device-{d:D3}.jsonl"), Numbered(DeviceLines(d, eventsPerDevice))))],
            "CollectedByDay" or "CollectedByDay10M" or "ClosedDays" or "ClosedDays10M" => Collected(folder, eventsPerDevice),
            _ => throw new ArgumentException($"No layout {layout}.", nameof(layout)),
        };
    }

    /// <summary>For a layout of closed days, closes every day but the last, as the collector leaves them on the last day; false for any other.</summary>
    public static bool CloseDays(string layout, string[] days)
    {
        if (!layout.StartsWith("ClosedDays", StringComparison.Ordinal))
        {
            return false;
        }

        // The last day stays open. With seven paths the range takes the first six, which are
        // closed in parallel, one file per call.
        Parallel.ForEach(days[..^1], DayClosing.Close);
        return true;
    }

    private static string Write(string path, IEnumerable<string> lines)
    {
        File.WriteAllLines(path, lines, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
        return path;
    }

    /// <summary>
    /// Swaps the closing brace for a line member and a new brace, so each line must end with its
    /// object's brace. Numbers start at 1 and run over the whole sequence: one file for all devices
    /// counts on from device to device.
    /// </summary>
    private static IEnumerable<string> Numbered(IEnumerable<string> lines) => lines.Select((l, k) => l[..^1] + $",\"line\":{k + 1}}}");

    /// <summary>The devices' lines interleaved in rounds of 40, each with its device and a signed batch's verdict, cut into seven day files.</summary>
    private static string[] Collected(string folder, int eventsPerDevice)
    {
        // One paused generator per device: each resumes where its last round stopped, so only the
        // launch in hand is held for it.
        var devices = Enumerable.Range(0, Devices).Select(d => DeviceLines(d, eventsPerDevice).GetEnumerator()).ToList();
        // Rounded up, so the index written / perDay can't reach 7. A million lines give 142,858 a
        // day, and the last day takes the remaining 142,852.
        var perDay = ((long)Devices * eventsPerDevice + Days - 1) / Days;
        var paths = Enumerable.Range(0, Days).Select(day => Path.Combine(folder, $"events-2026-12-{18 + day:D2}.jsonl")).ToArray();
        var writers = paths.Select(p => new StreamWriter(p, append: false, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false))).ToArray();
        long written = 0;
        // Ends after a full pass in which no device had a line left.
        for (var left = true; left;)
        {
            left = false;
            for (var d = 0; d < devices.Count; d++)
            {
                for (var k = 0; k < Round && devices[d].MoveNext(); k++)
                {
                    left = true;
                    // The slice drops the line's own opening brace, since the prefix has already
                    // opened the object. Days are cut by line count alone, so a launch can begin
                    // in one file and go on in the next.
                    writers[written++ / perDay].Write($"{{\"device\":\"device-{d:D3}\",\"verified\":true," + devices[d].Current[1..] + "\n");
                }
            }
        }

        // Disposing flushes what the writers still buffer, so the files are complete before their
        // paths are returned.
        foreach (var writer in writers)
        {
            writer.Dispose();
        }

        return paths;
    }

    /// <summary>Launches the way the shell reports them, each event on both channels, cut off at the device's count.</summary>
    private static IEnumerable<string> DeviceLines(int device, int events)
    {
        // The seed depends on the device alone, so a device has the same history in each layout of
        // one size. An added, removed or reordered draw changes the data after it.
        var random = new Random(42 + device);
        string[] releases = [new string('a', 128), new string('b', 128)];
        var lines = new List<string>();
        var sent = 0;
        // The properties travel as text inside the line's JSON, so a reader has to parse them a
        // second time.
        void Send(string name, string properties = "")
        {
            foreach (var channel in new[] { "TGE", "AoDE" })
            {
                lines.Add(JsonSerializer.Serialize(new { channel, @event = name, properties }));
            }
        }

        // Values are put in without escaping, so they must hold no quotes, backslashes or control
        // characters.
        static string Props(params (string Key, string Value)[] members) =>
            "{" + string.Join(",", members.Select(m => $"\"{m.Key}\": \"{m.Value}\"")) + "}";

        while (sent < events)
        {
            var file = random.Next(4) == 0 ? "Extra" : "GameMain";
            var fileProps = Props(("file", file));
            Send("gga_download_hu_config");
            // Of 100 draws, 0 to 4 fail with a status, 5 to 14 send no result at all, and 15 to 99
            // succeed and may go on to a file download.
            var fetch = random.Next(100);
            if (fetch < 5)
            {
                Send("gga_download_hu_config_fail", Props(("StatusCode", fetch < 2 ? "BadSignature" : fetch < 4 ? "StaleTable" : "NotFound")));
            }
            else if (fetch >= 15)
            {
                Send("gga_download_hu_config_success");
                var decision = random.Next(100);
                if (decision < 30)
                {
                    for (var attempt = 0; attempt < 3; attempt++)
                    {
                        Send("gga_dll", fileProps);
                        var outcome = random.Next(100);
                        if (outcome < 10)
                        {
                            Send("gga_dll_time_out", fileProps);
                            break;
                        }

                        if (outcome < 30)
                        {
                            Send("gga_dll_fail", Props(("file", file), ("error", "connection reset")));
                            continue;
                        }

                        Send("gga_dll_success", fileProps);
                        // Draws 30 to 94 end the attempts. Draws 95 to 99 download again after a
                        // success, so one launch can hold several successes, up to the limit of
                        // three attempts.
                        if (outcome < 95)
                        {
                            break;
                        }
                    }
                }
                else if (decision < 40)
                {
                    Send("gga_dll_back_up", fileProps);
                    Send(random.Next(5) == 0 ? "gga_dll_back_up_fail" : "gga_dll_back_up_success", fileProps);
                }
                else if (decision < 42)
                {
                    Send("gga_dll_bad_release", Props(("file", file), ("SHA", new string('a', 128))));
                }
            }

            if (random.Next(100) < 3)
            {
                Send("gga_load_dll_error", Props(("file", file), ("error", "System.BadImageFormatException: bad image")));
            }

            var sha = releases[random.Next(2)];
            // The source is the same in each launch, so no start here takes over earlier download
            // failures; FunnelJsonLoop puts them in the row without a release.
            Send("gga_release_start", Props(("file", file), ("SHA", sha), ("source", "stored")));
            var health = random.Next(100);
            if (health < 1)
            {
                Send("gga_game_start_error", Props(("file", file), ("error", "System.MissingMethodException: no entry")));
            }
            else if (health < 90)
            {
                Send("gga_release_healthy", Props(("file", file), ("SHA", sha)));
            }
            else if (health < 95)
            {
                Send("gga_release_crashed", Props(("file", file), ("SHA", sha), ("failedStarts", "1")));
            }

            // Take's count is fixed when the loop starts, so raising sent inside doesn't shorten
            // it. The last launch may be cut before its end.
            foreach (var line in lines.Take(events - sent))
            {
                yield return line;
                sent++;
            }

            lines.Clear();
        }
    }
}
