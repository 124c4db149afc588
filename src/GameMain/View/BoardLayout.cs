/*
 * Computes rectangles for the board, its cells and tiles in motion, as pure functions of their
 * arguments and the constants here. BoardView asks Cell for resting places, Between for slides and
 * Scaled for pops and growth.
 */
using Engine.UI;
using Numbrook.Model;

namespace Numbrook.View;

/// <summary>Where the board and each of its cells are on the 480 x 800 screen.</summary>
internal static class BoardLayout
{
    public const float Left = 24;
    public const float Top = 200;
    public const float Size = 432;
    public const float Gap = 12;
    /// <summary>
    /// What is left of the board after a gap on both sides of each cell, shared out: for a side of
    /// 4, (432 - 5 * 12) / 4 = 93.
    /// </summary>
    public const float CellSize = (Size - ((Board.Side + 1) * Gap)) / Board.Side;

    public static Rect Area => new(Left, Top, Size, Size);

    public static Rect Cell(int cell)
    {
        // Cells are numbered row by row from the top left; with a side of 4, cell 5 is row 1,
        // column 1, at x 24 + 12 + 105 = 141 and y 317.
        var row = cell / Board.Side;
        var column = cell % Board.Side;
        return new Rect(Left + Gap + (column * (CellSize + Gap)), Top + Gap + (row * (CellSize + Gap)), CellSize, CellSize);
    }

    /// <summary>A cell's rectangle grown or shrunk about its centre.</summary>
    public static Rect Scaled(Rect rect, float scale)
    {
        var width = rect.Width * scale;
        var height = rect.Height * scale;
        return new Rect(rect.X + ((rect.Width - width) / 2), rect.Y + ((rect.Height - height) / 2), width, height);
    }

    /// <summary>
    /// Only the position moves; the size stays that of the start, and t is not clamped here, so
    /// callers keep it within 0 to 1.
    /// </summary>
    public static Rect Between(Rect from, Rect to, float t) =>
        new(from.X + ((to.X - from.X) * t), from.Y + ((to.Y - from.Y) * t), from.Width, from.Height);
}
