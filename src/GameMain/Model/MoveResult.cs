namespace Numbrook.Model;

/// <summary>What a move did: the board after it, where each tile went, the cells that hold a merged tile, and the points won.</summary>
public sealed record MoveResult(Board Board, IReadOnlyList<TileMove> Tiles, IReadOnlyList<int> MergedCells, int Points)
{
    /// <summary>A move that changes nothing is no move: no tile appears after it and it is not counted.</summary>
    public bool Changed => MergedCells.Count > 0 || Tiles.Any(t => t.From != t.To);
}
