namespace Numbrook.Cdn.Publishing;

/// <summary>A row of the published folder as it stands before a change of its share.</summary>
/// <param name="Key">The row's key.</param>
/// <param name="Sha">The release it offers.</param>
/// <param name="Percent">The share of devices it offers it to.</param>
/// <param name="Ramp">Its ramp; none when it is not ramped.</param>
/// <param name="HaltedFrom">While the release is halted or paused: the share it had before; none otherwise.</param>
/// <param name="Recalled">Whether the release is recalled.</param>
internal sealed record RowNow(string Key, string Sha, int Percent, RampStep? Ramp, int? HaltedFrom, bool Recalled)
{
    /// <summary>Halted by the guard or paused: only resume offers or ramps it again.</summary>
    public bool Halted => Ramp?.Halted == true || HaltedFrom is not null;
}

/// <summary>A row's new share and ramp, with the recall and halt that come with it.</summary>
internal sealed record RowUpdate(int Percent, RampStep? Ramp)
{
    public string? Recall { get; init; }

    public int? HaltedFrom { get; init; }
}

/// <summary>A row's change: the row before it, the update, and the files written.</summary>
internal sealed record RowChanged(RowNow Before, RowUpdate After, PlannedRow Planned);
