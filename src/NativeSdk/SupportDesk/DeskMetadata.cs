/*
 * Turns the parallel key, value and tag arrays of a desk call into a checked record, and the
 * record into the text lines DeskPanels shows.
 */
namespace NativeSdk.SupportDesk;

/// <summary>What the game tells the desk about the player: key and value pairs and tags, checked against their counts.</summary>
internal sealed record DeskMetadata(IReadOnlyList<(string Key, string Value)> Pairs, IReadOnlyList<string> Tags)
{
    public static readonly DeskMetadata None = new([], []);

    public static DeskMetadata From(string?[]? keys, string?[]? values, int kvCount, string?[]? tags, int tCount)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(kvCount);
        ArgumentOutOfRangeException.ThrowIfNegative(tCount);
        // An absent array counts as length 0, so it passes only with a count of 0; entries beyond
        // the count are ignored.
        if (kvCount > Math.Min(keys?.Length ?? 0, values?.Length ?? 0))
        {
            throw new ArgumentOutOfRangeException(nameof(kvCount), kvCount, "There are fewer keys or values than the count says.");
        }

        if (tCount > (tags?.Length ?? 0))
        {
            throw new ArgumentOutOfRangeException(nameof(tCount), tCount, "There are fewer tags than the count says.");
        }

        // A null key becomes empty and is rejected below, while a null value is kept as empty.
        var pairs = Enumerable.Range(0, kvCount).Select(i => (keys![i] ?? string.Empty, values![i] ?? string.Empty)).ToArray();
        if (Array.Exists(pairs, p => p.Item1.Length == 0))
        {
            throw new ArgumentException("A metadata key is absent or empty.", nameof(keys));
        }

        // Null tags are dropped after the cut: "a", null, "b" with tCount 2 leaves only "a".
        return new DeskMetadata(pairs, tags is null ? [] : [.. tags.Take(tCount).OfType<string>()]);
    }

    public IEnumerable<string> Lines() => Pairs.Select(p => $"{p.Key}: {p.Value}").Concat(Tags.Count > 0 ? ["tags: " + string.Join(", ", Tags)] : []);
}
