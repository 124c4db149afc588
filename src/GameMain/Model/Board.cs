using System.Numerics;

namespace Numbrook.Model;

/// <summary>
/// The 4x4 board, cells numbered row by row from the top left; 0 is an empty cell, any other value a tile, a
/// power of two from 2 up. Boards never change: a move gives a new one.
/// </summary>
public sealed class Board : IEquatable<Board>
{
    public const int Side = 4;
    public const int CellCount = Side * Side;

    /// <summary>The largest tile sixteen cells can ever build.</summary>
    public const int LargestTile = 1 << (CellCount + 1);

    private readonly int[] cells;

    public Board(IReadOnlyList<int> cells)
    {
        ArgumentNullException.ThrowIfNull(cells);
        if (cells.Count != CellCount)
        {
            throw new ArgumentException($"A board has {CellCount} cells, not {cells.Count}.", nameof(cells));
        }

        foreach (var value in cells)
        {
            if (!IsCellValue(value))
            {
                throw new ArgumentException($"{value} is not a tile: tiles are powers of two from 2 to {LargestTile}.", nameof(cells));
            }
        }

        this.cells = [.. cells];
    }

    public static Board Empty { get; } = new(new int[CellCount]);

    public int this[int cell] => cells[cell];

    public int this[int row, int column] => cells[(row * Side) + column];

    public IReadOnlyList<int> Cells => cells;

    public IEnumerable<int> EmptyCells => Enumerable.Range(0, CellCount).Where(i => cells[i] == 0);

    public int LargestTileOnBoard => cells.Max();

    /// <summary>Some move would change the board: a cell is empty or two neighbours are equal.</summary>
    public bool CanMove
    {
        get
        {
            for (var row = 0; row < Side; row++)
            {
                for (var column = 0; column < Side; column++)
                {
                    var value = this[row, column];
                    if (value == 0 || (column + 1 < Side && this[row, column + 1] == value) || (row + 1 < Side && this[row + 1, column] == value))
                    {
                        return true;
                    }
                }
            }

            return false;
        }
    }

    /// <summary>0, or a power of two from 2 up to <see cref="LargestTile"/>.</summary>
    public static bool IsCellValue(int value) => value == 0 || (value >= 2 && value <= LargestTile && BitOperations.IsPow2(value));

    public Board With(int cell, int value)
    {
        var copy = (int[])cells.Clone();
        copy[cell] = value;
        return new Board(copy);
    }

    /// <summary>
    /// Pushes every tile as far as it goes; two equal tiles that meet merge into one of twice the value, worth
    /// that value in points, and a merged tile does not merge again in the same move.
    /// </summary>
    public MoveResult Move(Direction direction)
    {
        var after = new int[CellCount];
        var tiles = new List<TileMove>(CellCount);
        var merged = new List<int>();
        var points = 0;
        for (var line = 0; line < Side; line++)
        {
            var placed = -1;
            var placedCanMerge = false;
            for (var step = 0; step < Side; step++)
            {
                var from = Cell(direction, line, step);
                var value = cells[from];
                if (value == 0)
                {
                    continue;
                }

                if (placedCanMerge && after[Cell(direction, line, placed)] == value)
                {
                    var to = Cell(direction, line, placed);
                    after[to] = value * 2;
                    points += value * 2;
                    merged.Add(to);
                    tiles.Add(new TileMove(from, to, MergesInto: true));
                    placedCanMerge = false;
                }
                else
                {
                    placed++;
                    var to = Cell(direction, line, placed);
                    after[to] = value;
                    tiles.Add(new TileMove(from, to, MergesInto: false));
                    placedCanMerge = true;
                }
            }
        }

        return new MoveResult(new Board(after), tiles, merged, points);
    }

    /// <summary>A new tile in a random empty cell: a 2, or a 4 one time in ten.</summary>
    public Board Spawn(Random random, out int cell)
    {
        ArgumentNullException.ThrowIfNull(random);
        var empty = EmptyCells.ToArray();
        if (empty.Length == 0)
        {
            throw new InvalidOperationException("The board has no empty cell.");
        }

        cell = empty[random.Next(empty.Length)];
        return With(cell, random.Next(10) == 0 ? 4 : 2);
    }

    public bool Equals(Board? other) => other is not null && cells.AsSpan().SequenceEqual(other.cells);

    public override bool Equals(object? obj) => Equals(obj as Board);

    public override int GetHashCode()
    {
        var hash = default(HashCode);
        hash.AddBytes(System.Runtime.InteropServices.MemoryMarshal.AsBytes(cells.AsSpan()));
        return hash.ToHashCode();
    }

    /// <summary>The cells row by row, separated by commas.</summary>
    public override string ToString() => string.Join(',', cells);

    // The cell at a step along a line, the first step being the edge the tiles move towards.
    private static int Cell(Direction direction, int line, int step) => direction switch
    {
        Direction.Left => (line * Side) + step,
        Direction.Right => (line * Side) + (Side - 1 - step),
        Direction.Up => (step * Side) + line,
        Direction.Down => ((Side - 1 - step) * Side) + line,
        _ => throw new ArgumentOutOfRangeException(nameof(direction), direction, null),
    };
}
