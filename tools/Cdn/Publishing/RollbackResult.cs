using QUORVEX.HotUpdate;

namespace Numbrook.Cdn.Publishing;

/// <summary>What a rollback did.</summary>
/// <param name="Key">The row's key.</param>
/// <param name="Recalled">The fingerprint of the release recalled.</param>
/// <param name="RecalledPercent">The share of devices the recalled release was offered to.</param>
/// <param name="Restored">The release the row offers again, as it last offered it.</param>
/// <param name="Row">The row's new line in the CDN table.</param>
/// <param name="Metadata">The CDN table's new signed metadata.</param>
public sealed record RollbackResult(string Key, string Recalled, string RecalledPercent, OfferedRelease Restored, string Row, TableMetadata Metadata)
{
    /// <summary>The other rows of the table that still offer the recalled release.</summary>
    public IReadOnlyList<string> AlsoOfferedBy { get; init; } = [];

    /// <summary>The files written, or with a dry run the files that would be.</summary>
    public IReadOnlyList<string> Files { get; init; } = [];
}
