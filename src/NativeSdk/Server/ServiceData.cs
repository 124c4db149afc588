using System.Text.Json.Nodes;

namespace NativeSdk.Server;

/// <summary>What the maker's service holds for every device: players' own values, scores by board, the activity.</summary>
internal sealed class ServiceData
{
    /// <summary>Each player's own values by field.</summary>
    public Dictionary<string, JsonObject> OwnValues { get; set; } = [];

    /// <summary>Scores by board name, then by player.</summary>
    public Dictionary<string, Dictionary<string, long>> Scores { get; set; } = [];

    /// <summary>Each player's country, for the local leader board.</summary>
    public Dictionary<string, string> Countries { get; set; } = [];

    public Dictionary<string, ActivityEntry> Activity { get; set; } = [];

    public List<string> Achievements { get; set; } = [];
}

/// <summary>One player's part in the time-limited activity.</summary>
internal sealed class ActivityEntry
{
    public JsonObject Joined { get; set; } = [];

    public JsonObject Properties { get; set; } = [];

    public long Score { get; set; }

    public bool Claimed { get; set; }
}
