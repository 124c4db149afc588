using System.Numerics;

namespace QUORVEX.HotUpdate;

/// <summary>The splitter's walk through a whole content, one line at a time.</summary>
internal sealed partial class HotCSVLineSplitter
{
    private char[] _lineBuffer = [];

    // SplitNextLine's place in the content: the commas, quotes and line breaks of the 64-character window at
    // _windowStart (a multiple of 64) that stand at or after the next line's start.
    private int _windowStart = -HotCSVSyntaxScanner.Window;
    private ulong _mask;

    /// <summary>
    /// Splits the next line of a whole content, the one that starts at <paramref name="pos"/>, and moves
    /// <paramref name="pos"/> past its line feed (to the content's length + 1 after the last line). Returns
    /// the text to read the cells from with <see cref="Cell"/>: the content itself, or the line without its
    /// carriage returns. A line that is empty once they are removed has no cells.
    /// </summary>
    /// <remarks>
    /// A line of plain cells and simply quoted ones (one quote on each side, no quote inside, no line
    /// break), ended by a line feed with at most one carriage return before it, is split here from the
    /// scanner's masks; any other line goes through <see cref="Split"/>.
    /// </remarks>
    public ReadOnlySpan<char> SplitNextLine(ReadOnlySpan<char> content, ref int pos)
    {
        _count = 0;
        _unescapedLength = 0;
        int lineStart = pos;
        int cellStart = pos;
        int quoteStart = -1;
        int windowStart = _windowStart;
        ulong mask = _mask;
        while (true)
        {
            while (mask == 0 && windowStart + HotCSVSyntaxScanner.Window < content.Length)
            {
                windowStart += HotCSVSyntaxScanner.Window;
                mask = HotCSVSyntaxScanner.Mask(content, windowStart);
            }
            int at = mask == 0 ? content.Length : windowStart + BitOperations.TrailingZeroCount(mask);
            mask &= mask - 1;
            char c = CharAt(content, at);

            if (c == ',')
            {
                if (quoteStart < 0)
                {
                    AddCell(cellStart, at - cellStart);
                    cellStart = at + 1;
                }
                continue;
            }
            char next = CharAt(content, at + 1);
            if (c == '"' && quoteStart < 0 && next is not ('"' or '\n' or '\r'))
            {
                // An opening quote; what was gathered for the cell before it is dropped.
                quoteStart = at + 1;
                continue;
            }
            if (c == '"' && quoteStart >= 0 && next is not ('"' or '\r'))
            {
                // The closing quote; the character after it is consumed as the separator.
                AddCell(quoteStart, at - quoteStart);
                quoteStart = -1;
                cellStart = at + 2;
                if (next != '\n')
                {
                    Skip(content, cellStart, ref windowStart, ref mask);
                    continue;
                }
                pos = at + 2;
            }
            else if (quoteStart < 0 && (c == '\n' || (c == '\r' && next == '\n')))
            {
                if (cellStart < at)
                {
                    AddCell(cellStart, at - cellStart);
                }
                pos = c == '\n' ? at + 1 : at + 2;
            }
            else
            {
                _windowStart = windowStart;
                _mask = mask;
                return c == '"' && quoteStart < 0
                    ? SplitQuotedRest(content, lineStart, at, ref pos)
                    : SplitWithoutReturns(content, lineStart, ref pos);
            }
            Skip(content, pos, ref windowStart, ref mask);
            _windowStart = windowStart;
            _mask = mask;
            return content;
        }
    }

    /// <summary>The character at <paramref name="at"/>, or a line feed at and after the content's end.</summary>
    private static char CharAt(ReadOnlySpan<char> content, int at) => (uint)at < (uint)content.Length ? content[at] : '\n';

    /// <summary>Moves the window on to <paramref name="pos"/>, forgetting the marks before it.</summary>
    private static void Skip(ReadOnlySpan<char> content, int pos, ref int windowStart, ref ulong mask)
    {
        if (pos - windowStart >= HotCSVSyntaxScanner.Window)
        {
            windowStart = pos & -HotCSVSyntaxScanner.Window;
            mask = windowStart < content.Length ? HotCSVSyntaxScanner.Mask(content, windowStart) : 0;
        }
        mask &= ~0UL << (pos - windowStart);
    }

    /// <summary>Goes on from the line's first quote with <see cref="Split"/>'s rules, unless a carriage
    /// return stands in the rest of the line before its end.</summary>
    private ReadOnlySpan<char> SplitQuotedRest(ReadOnlySpan<char> content, int lineStart, int quote, ref int pos)
    {
        int feed = content.Slice(quote).IndexOf('\n');
        int lineEnd = feed < 0 ? content.Length : quote + feed;
        ReadOnlySpan<char> upToLineEnd = content.Slice(0, lineEnd).TrimEnd('\r');
        if (upToLineEnd.Slice(quote).Contains('\r'))
        {
            return SplitWithoutReturns(content, lineStart, ref pos);
        }
        SplitFrom(upToLineEnd, quote);
        pos = lineEnd + 1;
        Skip(content, pos, ref _windowStart, ref _mask);
        return content;
    }

    private ReadOnlySpan<char> SplitWithoutReturns(ReadOnlySpan<char> content, int lineStart, ref int pos)
    {
        _count = 0;
        ReadOnlySpan<char> rest = content.Slice(lineStart);
        int feed = rest.IndexOf('\n');
        ReadOnlySpan<char> line = feed < 0 ? rest : rest.Slice(0, feed);
        pos = feed < 0 ? content.Length + 1 : lineStart + feed + 1;
        Skip(content, pos, ref _windowStart, ref _mask);
        line = RemoveCarriageReturns(line);
        if (!line.IsEmpty)
        {
            Split(line);
        }
        return line;
    }

    /// <summary>The line without its carriage returns; copies into the reused buffer only when one stands
    /// before the end of the line (a CR LF line is just shortened).</summary>
    private ReadOnlySpan<char> RemoveCarriageReturns(ReadOnlySpan<char> line)
    {
        line = line.TrimEnd('\r');
        int cr = line.IndexOf('\r');
        if (cr < 0)
        {
            return line;
        }
        if (_lineBuffer.Length < line.Length)
        {
            _lineBuffer = new char[Math.Max(line.Length, 256)];
        }
        int written = 0;
        while (cr >= 0)
        {
            line.Slice(0, cr).CopyTo(_lineBuffer.AsSpan(written));
            written += cr;
            line = line.Slice(cr + 1);
            cr = line.IndexOf('\r');
        }
        line.CopyTo(_lineBuffer.AsSpan(written));
        written += line.Length;
        return new ReadOnlySpan<char>(_lineBuffer, 0, written);
    }
}
