/*
 * Tests the notification schedule, which is kept as a JSON array in notifications.json in the data
 * folder. Calls through run.Sdk add, replace or cancel entries by id, and Schedule reads the file
 * afresh to see the result. Refused calls must leave no entry behind.
 */
using System.Text.Json;
using Engine.Android;
using NativeSdk.Tests.Support;

namespace NativeSdk.Tests.Device;

public sealed class NotificationScheduleTests : IDisposable
{
    private readonly DeviceRun run = new();

    public void Dispose() => run.Dispose();

    private JsonElement[] Schedule() =>
        [.. JsonDocument.Parse(File.ReadAllText(Path.Combine(run.Host.DataPath, "notifications.json"))).RootElement.EnumerateArray()];

    [Fact]
    public void NotificationsAreKeptAsTheScheduleStands()
    {
        run.Sdk.CallStatic("QVStNca", 1, 2, 20, 30, "Come back", "Your puzzle waits");
        run.Sdk.CallStatic("QVStNcaN", 2, 0, 9, 0, new[] { "Morning" }, new[] { "A new puzzle" });
        run.Sdk.CallStatic("QVStNcaWk", 3, 0, 18, 5, new[] { "Weekend" }, new[] { "Bonus" }, 7);
        // Id 1 is used again, so the first entry is replaced and the new one goes to the end. With
        // id 2 cancelled, the order is 3, 1.
        run.Sdk.CallStatic("QVStNca", 1, 1, 8, 0, "Replaced", "");
        run.Sdk.CallStatic("ccNcaBI", 2);

        var entries = Schedule();
        Assert.Equal([3, 1], entries.Select(e => e.GetProperty("id").GetInt32()));
        var replaced = entries[1];
        Assert.Equal("Replaced", replaced.GetProperty("titles")[0].GetString());
        var due = replaced.GetProperty("dueAt").GetDateTimeOffset();
        // A day of 1 means the next calendar day after scheduling, at the given hour and minute,
        // not 24 hours later.
        Assert.Equal((1, 8, 0), ((due.Date - replaced.GetProperty("scheduledAt").GetDateTimeOffset().Date).Days, due.Hour, due.Minute));
        // Weekday 7 falls on a Saturday.
        Assert.Equal(DayOfWeek.Saturday, entries[0].GetProperty("dueAt").GetDateTimeOffset().DayOfWeek);

        run.Sdk.CallStatic("ccANca");
        // Cancelling everything leaves a readable file with an empty array.
        Assert.Empty(Schedule());
    }

    /// <summary>
    /// Each row has one value just outside its range: a day below 0, an hour of 24 or -1, a minute
    /// of 60.
    /// </summary>
    [Theory]
    [InlineData(-1, 8, 0)]
    [InlineData(0, 24, 0)]
    [InlineData(0, 8, 60)]
    [InlineData(0, -1, 0)]
    public void AnImpossibleTimeIsAClearError(int day, int hour, int minute)
    {
        var error = Assert.Throws<AndroidJavaException>(() => run.Sdk.CallStatic("QVStNca", 1, day, hour, minute, "t", "c"));

        Assert.Contains("ArgumentOutOfRangeException", error.Message, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(run.Host.DataPath, "notifications.json")));
    }

    [Fact]
    public void ANotificationNeedsATitleAndAWeekdayFromOneToSeven()
    {
        Assert.Throws<AndroidJavaException>(() => run.Sdk.CallStatic("QVStNca", 1, 0, 8, 0, null, "c"));
        Assert.Throws<AndroidJavaException>(() => run.Sdk.CallStatic("QVStNcaN", 1, 0, 8, 0, Array.Empty<string>(), null));
        Assert.Throws<AndroidJavaException>(() => run.Sdk.CallStatic("QVStNcaWk", 1, 0, 8, 0, new[] { "t" }, null, 8));
        // Contents may be null, unlike titles, and are stored as an empty array. Being the only
        // entry, it also shows that the three refused calls stored nothing.
        run.Sdk.CallStatic("QVStNcaN", 1, 0, 8, 0, new[] { "t" }, null);

        Assert.Empty(Assert.Single(Schedule()).GetProperty("contents").EnumerateArray());
    }
}
