namespace Numbrook.Model;

/// <summary>One tile of a move: the cell it leaves, the cell it ends in, and whether it merges into the tile there.</summary>
public readonly record struct TileMove(int From, int To, bool MergesInto);
