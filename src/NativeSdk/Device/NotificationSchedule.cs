/*
 * Turns each scheduling or cancelling call into a rewrite of one JSON file. The scheduling calls
 * compute a local due time, check the texts and build an entry; they and the cancelling calls then
 * go through one read, change and write step under a lock. No list is kept in memory between
 * calls, so the file is the only state, and nothing here delivers a notification when it falls
 * due.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

namespace NativeSdk.Device;

/// <summary>
/// Local notifications, kept in "notifications.json" in private storage as the schedule stands: one entry per
/// id with the time it is due. A new notification with an id already scheduled replaces it.
/// </summary>
internal sealed class NotificationSchedule(DeviceProfile profile)
{
    public const string FileName = "notifications.json";

    private readonly object gate = new();
    private readonly string path = Path.Combine(profile.StorageDirectory, FileName);

    /// <summary>Due <paramref name="day"/> days from today at the hour and minute given.</summary>
    public void Schedule(int id, int day, int hour, int minute, string?[]? titles, string?[]? contents) =>
        Add(id, Due(day, hour, minute), titles, contents);

    /// <summary>Due on the first given weekday (1 Sunday to 7 Saturday) at least <paramref name="day"/> days from today.</summary>
    public void ScheduleWeekly(int id, int day, int hour, int minute, string?[]? titles, string?[]? contents, int weekday)
    {
        // Outside 1 to 7 the loop below would find no matching day.
        ArgumentOutOfRangeException.ThrowIfLessThan(weekday, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(weekday, 7);
        var due = Due(day, hour, minute);
        // DayOfWeek counts from Sunday as 0, hence the minus one. With weekday 2 (Monday) and a
        // due day of Wednesday (3), the loop steps through 4, 5, 6 and 0 to 1, five days on. A due
        // day that already matches stays.
        while ((int)due.DayOfWeek != weekday - 1)
        {
            due = due.AddDays(1);
        }

        Add(id, due, titles, contents);
    }

    public void Cancel(int id) => Update(entries => entries.RemoveAll(e => e.Id == id));

    public void CancelAll() => Update(entries => entries.Clear());

    /// <summary>
    /// Removes the file itself, whereas CancelAll leaves one holding an empty list.
    /// </summary>
    public void Clear()
    {
        lock (gate)
        {
            File.Delete(path);
        }
    }

    private static DateTimeOffset Due(int day, int hour, int minute)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(day);
        ArgumentOutOfRangeException.ThrowIfNegative(hour);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(hour, 23);
        ArgumentOutOfRangeException.ThrowIfNegative(minute);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(minute, 59);
        var now = DateTimeOffset.Now;
        return new DateTimeOffset(now.Date.AddDays(day).AddHours(hour).AddMinutes(minute), now.Offset);
    }

    private void Add(int id, DateTimeOffset due, string?[]? titles, string?[]? contents)
    {
        // Checked before the file is touched, so a refused call leaves an earlier entry with the
        // same id in place. Contents are looser: a null array becomes empty and a null element an
        // empty text.
        if (titles is not { Length: > 0 } || Array.Exists(titles, string.IsNullOrEmpty))
        {
            throw new ArgumentException("A notification needs at least one title, and no title may be absent or empty.", nameof(titles));
        }

        var entry = new Notification(id, [.. titles!], [.. (contents ?? []).Select(c => c ?? string.Empty)], DateTimeOffset.Now, due);
        Update(entries =>
        {
            entries.RemoveAll(e => e.Id == id);
            entries.Add(entry);
        });
    }

    /// <summary>
    /// The lock spans reading and writing, so two threads sharing this instance cannot overwrite
    /// each other's change. If the change throws, nothing is written.
    /// </summary>
    private void Update(Action<List<Notification>> change)
    {
        lock (gate)
        {
            var entries = Read();
            change(entries);
            SafeFile.WriteAllBytes(path, JsonSerializer.SerializeToUtf8Bytes(entries, Json));
        }
    }

    /// <summary>
    /// Call only while holding the gate. A missing file or a JSON null gives an empty list; a
    /// damaged one does too, and the next write replaces it. Read errors other than bad JSON reach
    /// the caller.
    /// </summary>
    private List<Notification> Read()
    {
        try
        {
            return PlainFile.Exists(path) ? JsonSerializer.Deserialize<List<Notification>>(File.ReadAllBytes(path), Json) ?? [] : [];
        }
        catch (JsonException e)
        {
            Log.Warning($"NativeSdk: {path} is damaged ({e.Message}); the schedule starts empty.");
            return [];
        }
    }

    /// <summary>
    /// Reading and writing must share these options, since property names are matched by case.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase, WriteIndented = true };

    private sealed record Notification(
        int Id,
        string[] Titles,
        string[] Contents,
        DateTimeOffset ScheduledAt,
        [property: JsonPropertyName("dueAt")] DateTimeOffset DueAt);
}
