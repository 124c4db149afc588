namespace Numbrook.Cdn.Report;

/// <summary>A report's result: named columns and rows of texts (none for an absent value), printable as a text table or CSV.</summary>
public sealed record ReportTable(IReadOnlyList<string> Columns, IReadOnlyList<string?[]> Rows)
{
    /// <summary>The value in column <paramref name="column"/> of row <paramref name="row"/>.</summary>
    public string? this[int row, string column] => Rows[row][IndexOf(column)];

    /// <summary>Columns padded to their widest value, numbers right-aligned; an absent value shows as "-".</summary>
    public void WriteText(TextWriter output)
    {
        var cells = Rows.Select(r => r.Select(v => v ?? "-").ToArray()).ToList();
        var widths = Columns.Select((c, k) => cells.Select(r => r[k].Length).Append(c.Length).Max()).ToArray();
        var numeric = Columns.Select((_, k) => cells.Count > 0 && cells.All(r => r[k].All(char.IsAsciiDigit))).ToArray();

        string Line(IReadOnlyList<string> values) =>
            string.Join("  ", values.Select((v, k) => numeric[k] ? v.PadLeft(widths[k]) : v.PadRight(widths[k]))).TrimEnd();

        output.WriteLine(Line(Columns));
        output.WriteLine(string.Join("  ", widths.Select(w => new string('-', w))));
        foreach (var row in cells)
        {
            output.WriteLine(Line(row));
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

    private static string Quote(string value) =>
        value.AsSpan().IndexOfAny(",\"\r\n") < 0 ? value : "\"" + value.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";
}
