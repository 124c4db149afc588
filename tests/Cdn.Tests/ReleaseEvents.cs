using System.Globalization;
using System.Text.Json;
using QUORVEX.HotUpdate;

namespace Cdn.Tests;

/// <summary>Analytics lines as the shell writes them (each event on both channels), for one device or as the collector stores them.</summary>
public sealed class ReleaseEvents
{
    private readonly List<(string Device, string Line)> lines = [];

    public ReleaseEvents Send(string device, string name, params (string Key, object Value)[] properties)
    {
        var text = properties.Length == 0 ? string.Empty : JsonSerializer.Serialize(properties.ToDictionary(p => p.Key, p => p.Value));
        foreach (var channel in new[] { "TGE", "AoDE" })
        {
            lines.Add((device, JsonSerializer.Serialize(new { channel, @event = name, properties = text })));
        }

        return this;
    }

    public ReleaseEvents Launch(string device) => Send(device, PipelineEvents.ConfigDownload);

    public ReleaseEvents Start(string device, string sha, string source = "stored") =>
        Send(device, PipelineEvents.ReleaseStart, (PipelineEvents.FileKey, "GameMain"), (PipelineEvents.ShaKey, sha), (PipelineEvents.SourceKey, source));

    public ReleaseEvents Healthy(string device, string sha) => Send(device, PipelineEvents.ReleaseHealthy, (PipelineEvents.FileKey, "GameMain"), (PipelineEvents.ShaKey, sha));

    public ReleaseEvents Crashed(string device, string sha, int failedStarts) =>
        Send(device, PipelineEvents.ReleaseCrashed, (PipelineEvents.FileKey, "GameMain"), (PipelineEvents.ShaKey, sha), (PipelineEvents.FailedStartsKey, failedStarts));

    public ReleaseEvents RolledBack(string device, string sha, string to) =>
        Send(device, PipelineEvents.ReleaseRolledBack, (PipelineEvents.FileKey, "GameMain"), (PipelineEvents.ShaKey, sha), (PipelineEvents.ToKey, to));

    /// <summary>One run of a release, ended with <paramref name="outcome"/> (<see cref="PipelineEvents.Clean"/>, ...).</summary>
    public ReleaseEvents Session(string device, string sha, string outcome, int seconds = 60, int exceptions = 0) =>
        Send(device, PipelineEvents.ReleaseSession, (PipelineEvents.FileKey, "GameMain"), (PipelineEvents.ShaKey, sha), (PipelineEvents.OutcomeKey, outcome),
            (PipelineEvents.SecondsKey, seconds), (PipelineEvents.ExceptionsKey, exceptions));

    /// <summary>A crashed run of a release that ended with this error, its frames one a line.</summary>
    public ReleaseEvents CrashedWith(string device, string sha, int seconds, string type, string message, string frames) =>
        Send(device, PipelineEvents.ReleaseSession, (PipelineEvents.FileKey, "GameMain"), (PipelineEvents.ShaKey, sha), (PipelineEvents.OutcomeKey, PipelineEvents.Crashed),
            (PipelineEvents.SecondsKey, seconds), (PipelineEvents.ExceptionsKey, 0),
            (PipelineEvents.ErrorTypeKey, type), (PipelineEvents.ErrorMessageKey, message), (PipelineEvents.ErrorFramesKey, frames));

    public ReleaseEvents Recalled(string device, string sha, string to) =>
        Send(device, PipelineEvents.ReleaseRecalled, (PipelineEvents.FileKey, "GameMain"), (PipelineEvents.ShaKey, sha), (PipelineEvents.ToKey, to));

    /// <summary>A device file per device, named after it.</summary>
    public string[] WriteDeviceFiles(string folder) =>
        [.. lines.GroupBy(l => l.Device).Select(g =>
        {
            var path = Path.Combine(folder, g.Key + ".jsonl");
            File.WriteAllLines(path, g.Select(l => l.Line));
            return path;
        })];

    /// <summary>
    /// The collector's shape: every device in the same files, each line with its device and "verified" (true, as
    /// for signed batches, unless <paramref name="verified"/> says otherwise; null leaves it out, as before
    /// signatures), split in order over the day files of <paramref name="days"/> days from <paramref name="first"/>
    /// (2026-12-20 unless given).
    /// </summary>
    public string[] WriteCollectedFiles(string folder, int days, DateOnly? first = null, string? verified = "true")
    {
        var member = verified is null ? string.Empty : $"\"verified\":{verified},";
        var collected = lines.Select(l => "{\"device\":" + JsonSerializer.Serialize(l.Device) + "," + member + l.Line[1..]).ToList();
        var perDay = (collected.Count + days - 1) / days;
        return [.. Enumerable.Range(0, days).Select(d =>
        {
            var path = Path.Combine(folder, "events-" + (first ?? new DateOnly(2026, 12, 20)).AddDays(d).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) + ".jsonl");
            File.WriteAllLines(path, collected.Skip(d * perDay).Take(perDay));
            return path;
        })];
    }
}
