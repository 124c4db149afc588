/*
 * Checks the board's rules without a game around them: how a move slides and merges, when it
 * counts as a change, and which cell values a board accepts. Boards.Parse turns four text rows
 * into 16 numbers, row by row, with 0 for an empty cell. Expected boards are parsed the same way
 * and compared by content. No tile is added here, because that is the work of Game.
 */
using Numbrook.Model;

namespace GameMain.Tests.Model;

public sealed class BoardMoveTests
{
    /// <summary>
    /// Points are the sum of the tiles that merging creates. In the last case the rows give 4, 8,
    /// 16 + 16 and 0, which makes 44.
    /// </summary>
    [Theory]
    // Slides and single merges.
    [InlineData(". . . 2|. . . .|. . . .|. . . .", Direction.Left, "2 . . .|. . . .|. . . .|. . . .", 0)]
    [InlineData("2 2 . .|. . . .|. . . .|. . . .", Direction.Left, "4 . . .|. . . .|. . . .|. . . .", 4)]
    [InlineData("2 . 2 .|. . . .|. . . .|. . . .", Direction.Right, ". . . 4|. . . .|. . . .|. . . .", 4)]
    // Four equal tiles make two, never one; the tile nearest the edge merges first.
    [InlineData("2 2 2 2|. . . .|. . . .|. . . .", Direction.Left, "4 4 . .|. . . .|. . . .|. . . .", 8)]
    [InlineData("2 2 2 .|. . . .|. . . .|. . . .", Direction.Right, ". . 2 4|. . . .|. . . .|. . . .", 4)]
    [InlineData("2 2 2 .|. . . .|. . . .|. . . .", Direction.Left, "4 2 . .|. . . .|. . . .|. . . .", 4)]
    // A merged tile does not merge again in the same move.
    [InlineData("4 2 2 .|. . . .|. . . .|. . . .", Direction.Left, "4 4 . .|. . . .|. . . .|. . . .", 4)]
    [InlineData("2 2 4 8|. . . .|. . . .|. . . .", Direction.Left, "4 4 8 .|. . . .|. . . .|. . . .", 4)]
    // Columns, both ways.
    [InlineData("2 . . .|2 . . .|4 . . .|4 . . .", Direction.Up, "4 . . .|8 . . .|. . . .|. . . .", 12)]
    [InlineData(". 8 . .|. 8 . .|. 8 . .|. . . .", Direction.Down, ". . . .|. . . .|. 8 . .|. 16 . .", 16)]
    // Every line at once.
    [InlineData("2 2 . .|4 . 4 .|8 8 8 8|. . . 2", Direction.Left, "4 . . .|8 . . .|16 16 . .|2 . . .", 44)]
    public void AMoveSlidesAndMergesEveryLineTowardsItsEdge(string before, Direction direction, string after, int points)
    {
        var move = Boards.Parse(before).Move(direction);

        Assert.Equal(Boards.Parse(after), move.Board);
        Assert.Equal(points, move.Points);
        // Holds for a plain slide as well, where the points are 0.
        Assert.True(move.Changed);
    }

    /// <summary>
    /// In these cases the lines already lie against the edge with no equal neighbours along the
    /// move, or the board is empty. Equal tiles across the direction of the move would not matter.
    /// </summary>
    [Theory]
    [InlineData("2 . . .|4 . . .|. . . .|. . . .", Direction.Left)]
    [InlineData("2 4 8 16|. . . .|. . . .|. . . .", Direction.Right)]
    [InlineData("2 4 8 16|. . . .|. . . .|. . . .", Direction.Left)]
    [InlineData("2 4 . .|8 16 . .|. . . .|. . . .", Direction.Up)]
    [InlineData(". . . .|. . . .|. . . .|2 4 2 4", Direction.Down)]
    [InlineData(". . . .|. . . .|. . . .|. . . .", Direction.Up)]
    public void AMoveThatChangesNothingIsNoMove(string before, Direction direction)
    {
        var board = Boards.Parse(before);
        var move = board.Move(direction);

        Assert.False(move.Changed);
        Assert.Equal(board, move.Board);
        Assert.Equal(0, move.Points);
        Assert.Empty(move.MergedCells);
    }

    [Fact]
    public void EachTileIsFollowedFromItsCellToWhereItEnds()
    {
        var move = Boards.Parse("2 . 2 4|. . . .|. . . .|. . . .").Move(Direction.Left);

        // Cells are numbered row by row from 0. The 2 in cell 0 stays, the 2 in cell 2 joins it
        // there and is the one marked true, and the 4 goes from cell 3 to 1. The target cell is
        // listed once in MergedCells, though two tiles end in it.
        Assert.Equal([new TileMove(0, 0, false), new TileMove(2, 0, true), new TileMove(3, 1, false)], move.Tiles);
        Assert.Equal([0], move.MergedCells);
    }

    /// <summary>
    /// The fourth board has no equal neighbours, but its one empty cell is enough. The fifth has
    /// only a pair within a row, 8 8, and no equal pair in a column.
    /// </summary>
    [Theory]
    [InlineData("2 4 2 4|4 2 4 2|2 4 2 4|4 2 4 2", false)]
    [InlineData("2 4 2 4|4 2 4 2|2 4 2 4|4 2 4 4", true)]
    [InlineData("2 4 2 4|4 2 4 2|2 4 2 2|4 2 4 8", true)]
    [InlineData("2 4 2 4|4 2 4 2|2 4 2 4|4 2 4 .", true)]
    [InlineData("2 4 2 4|4 2 4 2|2 4 2 4|4 2 8 8", true)]
    public void AFullBoardCanMoveOnlyWhereTwoNeighboursAreEqual(string rows, bool canMove) =>
        Assert.Equal(canMove, Boards.Parse(rows).CanMove);

    /// <summary>
    /// A tile is a power of two from 2 up: 3 is no power, 1 is too small and -2 is negative. 1
    /// &lt;&lt; 18 is one doubling past 131072, which a board still accepts.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3 })]
    [InlineData(new[] { 1 })]
    [InlineData(new[] { -2 })]
    [InlineData(new[] { 1 << 18 })]
    public void ABoardHoldsOnlyTiles(int[] odd)
    {
        var cells = new int[Board.CellCount];
        cells[5] = odd[0];
        Assert.Throws<ArgumentException>(() => new Board(cells));
        // Fifteen empty cells hold no bad value, so only the length can cause this refusal.
        Assert.Throws<ArgumentException>(() => new Board(new int[15]));
    }
}
