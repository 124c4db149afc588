using System.Runtime.CompilerServices;

namespace QUORVEX.HotUpdate;

/// <summary>
/// The line splitter of the CSV dialect, written
/// over spans with buffers that are reused from line to line: splitting a line allocates nothing. A cell is
/// kept as a range, either of the line itself or, for a quoted cell holding escaped quotes, of an internal
/// buffer of unescaped text; read it back with <see cref="Cell"/> while the line is still at hand.
/// </summary>
internal sealed partial class HotCSVLineSplitter
{
    internal const string StartQuotesNotOdd = "csv字符串开始引号不为奇数";
    internal const string NoClosingQuote = "csv 字符串没有引号结束";
    internal const string EndQuotesNotOdd = "csv字符串结束引号不为奇数";
    internal const string FindOddQuotationError = "FindOddQuotation Error";

    // A cell whose start is >= 0 is line[start, start + length); one whose start is < 0 is
    // _unescaped[~start, ~start + length).
    private int[] _starts = new int[16];
    private int[] _lengths = new int[16];
    private char[] _unescaped = new char[128];
    private int _unescapedLength;
    private int _count;

    /// <summary>The number of cells of the line last split.</summary>
    public int Count => _count;

    /// <summary>The text of cell <paramref name="index"/>; <paramref name="line"/> is the line last split.</summary>
    public ReadOnlySpan<char> Cell(ReadOnlySpan<char> line, int index)
    {
        int start = _starts[index];
        return start >= 0
            ? line.Slice(start, _lengths[index])
            : new ReadOnlySpan<char>(_unescaped, ~start, _lengths[index]);
    }

    /// <summary><see cref="Cell"/> with surrounding white space removed.</summary>
    public ReadOnlySpan<char> TrimmedCell(ReadOnlySpan<char> line, int index)
    {
        ReadOnlySpan<char> cell = Cell(line, index);
        // Most cells start and end on a printable ASCII character: nothing to trim, no look-up to make.
        return cell.IsEmpty || (IsPrintableAscii(cell[0]) && IsPrintableAscii(cell[^1])) ? cell : cell.Trim();
    }

    private static bool IsPrintableAscii(char c) => (uint)(c - '!') <= '~' - '!';

    /// <summary>True when every cell consists of U+0020 spaces only (or is empty).</summary>
    public bool AllCellsBlank(ReadOnlySpan<char> line)
    {
        for (int i = 0; i < _count; i++)
        {
            ReadOnlySpan<char> cell = Cell(line, i);
            // A row's first cell, its key, mostly settles it on its first character.
            if (!cell.IsEmpty && (cell[0] != ' ' || cell.ContainsAnyExcept(' ')))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The cells of the line last split, as new texts.</summary>
    public string[] ToArray(ReadOnlySpan<char> line)
    {
        var cells = new string[_count];
        for (int i = 0; i < cells.Length; i++)
        {
            cells[i] = new string(Cell(line, i));
        }
        return cells;
    }

    /// <summary>
    /// Splits one line into cells. A quote, wherever it stands, drops what was gathered for the current
    /// cell and starts a quoted cell; the character at the position the quoted cell ends on is consumed as
    /// the separator. A comma ends the current cell. A line ending with a comma has no empty cell after it.
    /// Cells are not trimmed.
    /// </summary>
    public void Split(ReadOnlySpan<char> line)
    {
        _count = 0;
        _unescapedLength = 0;
        SplitFrom(line, 0);
    }

    /// <summary>Adds the cells of <paramref name="line"/> from <paramref name="pos"/> on, where a cell starts.</summary>
    private void SplitFrom(ReadOnlySpan<char> line, int pos)
    {
        int length = line.Length;
        while (pos < length)
        {
            int relative = line.Slice(pos).IndexOfAny(',', '"');
            if (relative < 0)
            {
                AddCell(pos, length - pos);
                return;
            }
            int at = pos + relative;
            if (line[at] == ',')
            {
                AddCell(pos, relative);
                pos = at + 1;
            }
            else
            {
                int end = ScanQuoted(line, at, out int textStart, out int textEnd);
                if (textStart < 0)
                {
                    AddCell(0, 0);
                }
                else
                {
                    AddQuotedCell(line, textStart, textEnd);
                }
                pos = end + 1;
            }
        }
    }

    /// <summary>
    /// Reads the quoted cell whose first quote is at <paramref name="startIndex"/> (<c>FindOddQuotation</c>). Returns the position of the character after the closing run of quotes (the
    /// line's length when that run ends the line), and the range of the raw cell text, from after the first
    /// opening quote up to the last quote of the closing run, still holding its doubled quotes. On failure
    /// the errors are logged, the range is (-1, -1) and the line's length is returned.
    /// </summary>
    internal static int ScanQuoted(ReadOnlySpan<char> line, int startIndex, out int textStart, out int textEnd)
    {
        const int BeforeOpening = 0, InOpening = 1, InContent = 2;
        int length = line.Length;
        int phase = BeforeOpening;
        int openingCount = 0;
        bool runOpen = false;
        int runLength = 0;
        for (int i = startIndex; i < length; i++)
        {
            char c = line[i];
            if (c == '"')
            {
                if (phase == BeforeOpening)
                {
                    phase = InOpening;
                    openingCount = 1;
                }
                else if (phase == InOpening)
                {
                    openingCount++;
                }
                else if (runOpen)
                {
                    runLength++;
                }
                else
                {
                    runOpen = true;
                    runLength = 1;
                }
                continue;
            }

            if (phase == InOpening)
            {
                if ((openingCount & 1) == 0)
                {
                    Engine.Log.Error(StartQuotesNotOdd);
                    continue;
                }
                phase = InContent; // this character is the first of the content
            }
            else if (phase == InContent && runOpen)
            {
                if ((runLength & 1) == 1)
                {
                    textStart = startIndex + 1;
                    textEnd = i - 1;
                    return i;
                }
                runOpen = false; // an even run: escaped quotes, part of the content
                runLength = 0;
            }
            else if (phase == BeforeOpening)
            {
                continue; // not reached: the scan starts on a quote
            }

            // In the content with no run open: nothing but the next quote matters.
            int next = line.Slice(i + 1).IndexOf('"');
            i = next < 0 ? length - 1 : i + next;
        }

        if (runOpen && (runLength & 1) == 1)
        {
            textStart = startIndex + 1;
            textEnd = length - 1;
            return length;
        }
        Engine.Log.Error(runOpen ? EndQuotesNotOdd : NoClosingQuote);
        Engine.Log.Error(FindOddQuotationError);
        textStart = -1;
        textEnd = -1;
        return length;
    }

    private void AddQuotedCell(ReadOnlySpan<char> line, int textStart, int textEnd)
    {
        ReadOnlySpan<char> raw = line.Slice(textStart, textEnd - textStart);
        int pair = raw.IndexOf("\"\"");
        if (pair < 0)
        {
            AddCell(textStart, raw.Length);
            return;
        }
        if (_unescaped.Length - _unescapedLength < raw.Length)
        {
            Array.Resize(ref _unescaped, Math.Max(_unescaped.Length * 2, _unescapedLength + raw.Length));
        }
        int begin = _unescapedLength;
        Span<char> target = _unescaped.AsSpan(begin);
        int written = 0;
        while (pair >= 0)
        {
            raw.Slice(0, pair + 1).CopyTo(target.Slice(written));
            written += pair + 1;
            raw = raw.Slice(pair + 2);
            pair = raw.IndexOf("\"\"");
        }
        raw.CopyTo(target.Slice(written));
        written += raw.Length;
        _unescapedLength = begin + written;
        AddCell(~begin, written);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void AddCell(int start, int length)
    {
        int count = _count;
        if (count == _starts.Length)
        {
            GrowCells();
        }
        _starts[count] = start;
        _lengths[count] = length;
        _count = count + 1;
    }

    private void GrowCells()
    {
        Array.Resize(ref _starts, _count * 2);
        Array.Resize(ref _lengths, _count * 2);
    }
}
