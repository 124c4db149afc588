using Numbrook.Model;

namespace GameMain.Tests.Model;

/// <summary>Boards written as four rows separated by "|", cells by spaces, "." for an empty cell.</summary>
internal static class Boards
{
    public static Board Parse(string rows)
    {
        var cells = rows.Split('|')
            .SelectMany(row => row.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .Select(cell => cell == "." ? 0 : int.Parse(cell, System.Globalization.CultureInfo.InvariantCulture))
            .ToArray();
        return new Board(cells);
    }
}
