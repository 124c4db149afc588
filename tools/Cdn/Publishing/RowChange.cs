using QUORVEX.HotUpdate;

namespace Numbrook.Cdn.Publishing;

/// <summary>A change of one row: its cells by column per table path, its ramp (none: not ramped), and the recalls that come with it.</summary>
internal sealed record RowChange(string Key, Dictionary<string, Dictionary<string, string>> Cells, RampStep? Ramp)
{
    /// <summary>The release the change recalls: the one a rollback takes the row away from.</summary>
    public string? Recall { get; init; }

    /// <summary>A recalled release the change takes off the recalled list: one published again on purpose.</summary>
    public string? Unrecall { get; init; }

    /// <summary>While the release is halted: the share it had before the halt, which resume gives back.</summary>
    public int? HaltedFrom { get; init; }
}

/// <summary>The files of a row's change, the row's line per table, and the CDN table's new metadata when it is signed.</summary>
internal sealed record PlannedRow(IReadOnlyList<PlannedFile> Files, IReadOnlyDictionary<string, string> Lines, TableMetadata? Metadata);
