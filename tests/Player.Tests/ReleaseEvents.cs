/*
 * Turns the raw events of a Player's runs into records that tests can compare by value with an
 * expected sequence. Of reads the probation events from both channels, requires them to agree and
 * passes each through Parse, which also checks the JSON's shape; Sessions reads the session
 * outcomes separately. The small factory methods build the expected side, so their values must
 * have the same text form that Parse produces.
 */
using System.Text.Json;
using QUORVEX.HotUpdate;

namespace Player.Tests;

/// <summary>One release event as a device sent it: its name, "file", "SHA", and its third property ("" when it has none).</summary>
public sealed record ReleaseEvent(string Event, string File, string Sha, string Detail)
{
    /// <summary>
    /// Session events are left out on purpose of this filter: they carry an outcome, have no place
    /// in Parse, and are read by Sessions.
    /// </summary>
    private static readonly string[] ProbationEvents = [PipelineEvents.ReleaseStart, PipelineEvents.ReleaseHealthy, PipelineEvents.ReleaseCrashed, PipelineEvents.ReleaseRolledBack];

    /// <summary>The probation events the runs so far sent, in order; they must be the same on both channels.</summary>
    public static List<ReleaseEvent> Of(PlayerProcess player)
    {
        List<ReleaseEvent> On(string channel) =>
            [.. player.Events().Where(e => e.Channel == channel && ProbationEvents.Contains(e.Event)).Select(e => Parse(e.Event, e.Properties))];

        // Records compare by value, so the check below fails on a different order, count or
        // property between the channels.
        var events = On("TGE");
        Assert.Equal(events, On("AoDE"));
        return events;
    }

    /// <summary>The sessions the runs so far reported, in order: fingerprint and outcome.</summary>
    public static List<(string Sha, string Outcome)> Sessions(PlayerProcess player) =>
        [.. player.Events().Where(e => e.Channel == "TGE" && e.Event == PipelineEvents.ReleaseSession).Select(e =>
        {
            // The strings are taken out before the document is disposed at the end of the lambda,
            // so the result does not depend on it.
            using var json = JsonDocument.Parse(e.Properties);
            return (json.RootElement.GetProperty(PipelineEvents.ShaKey).GetString()!, json.RootElement.GetProperty(PipelineEvents.OutcomeKey).GetString()!);
        })];

    /// <summary>
    /// The source is "stored", "downloaded" or "packaged" in the tests that use it.
    /// </summary>
    public static ReleaseEvent Start(string sha, string source) => new(PipelineEvents.ReleaseStart, "GameMain", sha, source);

    public static ReleaseEvent Healthy(string sha) => new(PipelineEvents.ReleaseHealthy, "GameMain", sha, "");

    /// <summary>
    /// Invariant digits match the raw JSON number that Parse keeps, so 2 becomes "2" on both sides.
    /// </summary>
    public static ReleaseEvent Crashed(string sha, int failedStarts) => new(PipelineEvents.ReleaseCrashed, "GameMain", sha, failedStarts.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// The target is the fingerprint of the release gone back to, or "packaged" for the copy
    /// shipped with the game.
    /// </summary>
    public static ReleaseEvent RolledBack(string sha, string to) => new(PipelineEvents.ReleaseRolledBack, "GameMain", sha, to);

    /// <summary>The fingerprint of a release's scrambled file, as the device names it.</summary>
    public static string Fingerprint(byte[] scrambled) => HotUpdateManager.GetSHA(scrambled);

    /// <summary>
    /// Strict about member order and count, so an added, missing or reordered property fails the
    /// test instead of being ignored.
    /// </summary>
    private static ReleaseEvent Parse(string name, string properties)
    {
        using var json = JsonDocument.Parse(properties);
        var members = json.RootElement.EnumerateObject().ToList();
        Assert.Equal([PipelineEvents.FileKey, PipelineEvents.ShaKey], members.Take(2).Select(m => m.Name));
        // With two members this is an empty property that must not be read; the count check below
        // makes sure a third exists before its name or value is used.
        var detail = members.Count > 2 ? members[2] : default;
        // Names the third property each event must have; a healthy event falls to null and must
        // have exactly two.
        var expected = name switch
        {
            PipelineEvents.ReleaseStart => PipelineEvents.SourceKey,
            PipelineEvents.ReleaseCrashed => PipelineEvents.FailedStartsKey,
            PipelineEvents.ReleaseRolledBack => PipelineEvents.ToKey,
            _ => null,
        };
        Assert.Equal(expected is null ? 2 : 3, members.Count);
        if (expected is not null)
        {
            Assert.Equal(expected, detail.Name);
            Assert.Equal(name == PipelineEvents.ReleaseCrashed ? JsonValueKind.Number : JsonValueKind.String, detail.Value.ValueKind);
        }

        return new ReleaseEvent(name, members[0].Value.GetString()!, members[1].Value.GetString()!,
            expected is null ? "" : detail.Value.ValueKind == JsonValueKind.Number ? detail.Value.GetRawText() : detail.Value.GetString()!);
    }
}
