/*
 * Turns a game state into one JSON text and back, checking the board and each count on the way in.
 * TryRead parses the text, then takes the board and the three counts in turn; the first that fails
 * ends the read and supplies the problem. When TryRead refuses a text, the store asks BestOf,
 * which parses it afresh and looks at the best score alone. Nothing is kept between calls.
 */
using System.Globalization;
using System.Text.Json;

namespace Numbrook.Model;

/// <summary>
/// A game as one saved text, so a save never holds the board of one move and the score of another:
/// {"board":[16 cells],"score":N,"best":N,"moves":N}.
/// </summary>
public static class SavedGame
{
    /// <summary>
    /// The property names here must match those TryRead and BestOf look up, or earlier saves stop
    /// loading.
    /// </summary>
    public static string Write(GameState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        return JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["board"] = state.Board.Cells,
            ["score"] = state.Score,
            ["best"] = state.Best,
            ["moves"] = state.Moves,
        });
    }

    /// <summary>Reads a saved game; false with the reason when the text is not one.</summary>
    public static bool TryRead(string text, out GameState? state, out string problem)
    {
        ArgumentNullException.ThrowIfNull(text);
        state = null;
        try
        {
            using var document = JsonDocument.Parse(text);
            var root = document.RootElement;
            // TryGetProperty throws on anything but an object, so a valid text such as [1] has to
            // be turned away here.
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = "it is not an object";
                return false;
            }

            // The chain stops at the first failure, so problem names that one and state stays
            // null.
            if (!TryReadBoard(root, out var board, out problem)
                || !TryReadCount(root, "score", out var score, out problem)
                || !TryReadCount(root, "best", out var best, out problem)
                || !TryReadCount(root, "moves", out var moves, out problem))
            {
                return false;
            }

            // The best is never below the score: a text with score 500 and best 300 loads with
            // best 500.
            state = new GameState(board!, score, Math.Max(best, score), moves);
            return true;
        }
        catch (JsonException e)
        {
            problem = "it is not JSON: " + e.Message;
            return false;
        }
    }

    /// <summary>The best score of a saved text that is not a game as a whole; 0 when it has none that can be read.</summary>
    public static int BestOf(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        try
        {
            using var document = JsonDocument.Parse(text);
            return document.RootElement.ValueKind == JsonValueKind.Object && TryReadCount(document.RootElement, "best", out var best, out _) ? best : 0;
        }
        catch (JsonException)
        {
            return 0;
        }
    }

    private static bool TryReadBoard(JsonElement root, out Board? board, out string problem)
    {
        board = null;
        if (!root.TryGetProperty("board", out var cells) || cells.ValueKind != JsonValueKind.Array)
        {
            problem = "it has no board";
            return false;
        }

        if (cells.GetArrayLength() != Board.CellCount)
        {
            problem = string.Create(CultureInfo.InvariantCulture, $"its board has {cells.GetArrayLength()} cells, not {Board.CellCount}");
            return false;
        }

        var values = new int[Board.CellCount];
        var i = 0;
        foreach (var cell in cells.EnumerateArray())
        {
            // The kind is tested first because TryGetInt32 throws on a non-number; for 2.5 or a
            // number too large for an int it returns false. A 3 passes both and fails IsCellValue.
            if (cell.ValueKind != JsonValueKind.Number || !cell.TryGetInt32(out var value) || !Board.IsCellValue(value))
            {
                problem = $"its board holds {cell.GetRawText()}, which is not a tile";
                return false;
            }

            values[i++] = value;
        }

        // An empty board counts as movable, yet no move changes it and so no tile would ever
        // appear; such a game could not be played.
        if (values.All(v => v == 0))
        {
            problem = "its board has no tile";
            return false;
        }

        board = new Board(values);
        problem = string.Empty;
        return true;
    }

    private static bool TryReadCount(JsonElement root, string name, out int count, out string problem)
    {
        count = 0;
        if (!root.TryGetProperty(name, out var element))
        {
            problem = $"it has no {name}";
            return false;
        }

        // A missing, negative, fractional or oversized count is refused, while 0 is accepted.
        if (element.ValueKind != JsonValueKind.Number || !element.TryGetInt32(out count) || count < 0)
        {
            problem = $"its {name} {element.GetRawText()} is not a whole number from 0 up";
            return false;
        }

        problem = string.Empty;
        return true;
    }
}
