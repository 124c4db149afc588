using System.Globalization;
using System.Text.Json;

namespace Numbrook.Cdn.Report;

/// <summary>A report's result: named columns and rows of texts (none for an absent value), printable as a text table, CSV or JSON.</summary>
public sealed record ReportTable(IReadOnlyList<string> Columns, IReadOnlyList<string?[]> Rows)
{
    /// <summary>The columns whose values are numbers (counts or shares), written as JSON numbers; the others are texts.</summary>
    public IReadOnlySet<string> NumberColumns { get; init; } = new HashSet<string>();

    /// <summary>The value in column <paramref name="column"/> of row <paramref name="row"/>.</summary>
    public string? this[int row, string column] => Rows[row][IndexOf(column)];

    /// <summary>
    /// Turned on its side, so a table of many columns reads downwards: a line per column after the first, a
    /// column per row, headed by the row's first value. Values are right-aligned, each made one printable line of
    /// at most <paramref name="widest"/> characters after <paramref name="shorten"/> when one is given; an absent value shows as "-".
    /// </summary>
    public void WriteText(TextWriter output, int widest, Func<string, string>? shorten = null)
    {
        var lines = Columns.Select((name, k) => Rows.Select(r => Cell(r[k], widest, shorten)).Prepend(Cell(name, widest, null)).ToArray()).ToList();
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
        var cells = Rows.Select(r => r.Select(v => Cell(v, widest, shorten)).ToArray()).Prepend([.. Columns.Select(c => Cell(c, widest, null))]).ToList();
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

    /// <summary>An array of one object per row, members named by column: numbers as JSON numbers, an absent value as null.</summary>
    public void WriteJson(Utf8JsonWriter json)
    {
        json.WriteStartArray();
        foreach (var row in Rows)
        {
            json.WriteStartObject();
            for (var k = 0; k < Columns.Count; k++)
            {
                json.WritePropertyName(Columns[k]);
                if (row[k] is not { } value)
                {
                    json.WriteNullValue();
                }
                else if (!NumberColumns.Contains(Columns[k]))
                {
                    json.WriteStringValue(value);
                }
                else if (long.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var count))
                {
                    json.WriteNumberValue(count);
                }
                else
                {
                    json.WriteNumberValue(double.Parse(value, CultureInfo.InvariantCulture));
                }
            }

            json.WriteEndObject();
        }

        json.WriteEndArray();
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

    /// <summary>A value as a text table shows it: a sender's text must not drive the terminal.</summary>
    private static string Cell(string? value, int widest, Func<string, string>? shorten) =>
        value is null ? "-" : PrintableText.Line(shorten?.Invoke(value) ?? value, widest);

    private static string Quote(string value) =>
        value.AsSpan().IndexOfAny(",\"\r\n") < 0 ? value : "\"" + value.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";
}
