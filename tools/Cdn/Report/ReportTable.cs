namespace Numbrook.Cdn.Report;

/// <summary>A report's result: named columns and rows of texts (none for an absent value), printable as a text table or CSV.</summary>
public sealed record ReportTable(IReadOnlyList<string> Columns, IReadOnlyList<string?[]> Rows)
{
    /// <summary>The value in column <paramref name="column"/> of row <paramref name="row"/>.</summary>
    public string? this[int row, string column] => Rows[row][IndexOf(column)];

    /// <summary>
    /// Turned on its side, so a table of many columns reads downwards: a line per column after the first, a
    /// column per row, headed by the row's first value. Values are right-aligned, after <paramref name="shorten"/>
    /// when one is given; an absent value shows as "-".
    /// </summary>
    public void WriteText(TextWriter output, Func<string, string>? shorten = null)
    {
        var lines = Columns.Select((name, k) => Rows.Select(r => r[k] is { } v ? shorten?.Invoke(v) ?? v : "-").Prepend(name).ToArray()).ToList();
        lines[0][0] = string.Empty;
        var widths = Enumerable.Range(0, Rows.Count + 1).Select(k => lines.Max(l => l[k].Length)).ToArray();
        foreach (var line in lines)
        {
            output.WriteLine(string.Join("  ", line.Select((v, k) => k == 0 ? v.PadRight(widths[k]) : v.PadLeft(widths[k]))).TrimEnd());
        }
    }

    /// <summary>
    /// Upright, for a table of few columns and long texts: a header line and a line per row, each value made one
    /// printable line and cut to <paramref name="widest"/> characters, after <paramref name="shorten"/> when one is
    /// given; numbers right-aligned, an absent value as "-".
    /// </summary>
    public void WriteRows(TextWriter output, int widest, Func<string, string>? shorten = null)
    {
        var cells = Rows.Select(r => r.Select(v => v is { } value ? Printable(shorten?.Invoke(value) ?? value, widest) : "-").ToArray()).Prepend([.. Columns]).ToList();
        var widths = Enumerable.Range(0, Columns.Count).Select(k => cells.Max(c => c[k].Length)).ToArray();
        var numeric = Enumerable.Range(0, Columns.Count).Select(k => Rows.Count > 0 && Rows.All(r => long.TryParse(r[k], out _))).ToArray();
        foreach (var line in cells)
        {
            output.WriteLine(string.Join("  ", line.Select((v, k) => numeric[k] ? v.PadLeft(widths[k]) : v.PadRight(widths[k]))).TrimEnd());
        }
    }

    /// <summary>A header line and one line per row; values are quoted when they hold a comma, quote or line break.</summary>
    public void WriteCsv(TextWriter output)
    {
        output.WriteLine(string.Join(',', Columns.Select(Quote)));
        foreach (var row in Rows)
        {
            output.WriteLine(string.Join(',', row.Select(v => Quote(v ?? string.Empty))));
        }
    }

    private int IndexOf(string column)
    {
        for (var k = 0; k < Columns.Count; k++)
        {
            if (Columns[k] == column)
            {
                return k;
            }
        }

        throw new KeyNotFoundException($"The report has no column {column}.");
    }

    /// <summary>One line of at most <paramref name="widest"/> characters, control characters as "?": a sender's text must not drive the terminal.</summary>
    private static string Printable(string value, int widest)
    {
        var line = string.Create(value.Length, value, static (span, text) =>
        {
            for (var k = 0; k < text.Length; k++)
            {
                span[k] = char.IsControl(text[k]) ? (text[k] is '\n' or '\r' or '\t' ? ' ' : '?') : text[k];
            }
        });
        return line.Length <= widest ? line : line[..(widest - 1)] + "…";
    }

    private static string Quote(string value) =>
        value.AsSpan().IndexOfAny(",\"\r\n") < 0 ? value : "\"" + value.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";
}
