using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using CsvHelper;
using nietras.SeparatedValues;
using QUORVEX.HotUpdate;

namespace Bench;

/// <summary>
/// <see cref="HotCSVTable.CreateTable"/> and <see cref="HotCSVTable.GetContent"/> on a generated
/// 10,000-row, 8-column table (about 1 MB of text), beside CsvHelper and Sep building the same output
/// shape: one trimmed <c>string[]</c> per row in an insertion-ordered map by first cell (the first row of a
/// key wins), and that map written back as unquoted text. Each peer runs in its default configuration and
/// in its fastest documented one for this shape (pooled strings). The setup fails the run unless every
/// reader gives our cell texts and every writer our text. HotCSV is the baseline: ratios are times.
/// Run: dotnet run -c Release --project bench/Bench -- --filter '*Csv*'
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class CsvTableBenchmarks
{
    private const int Rows = 10_000;

    // Same dialect as far as the libraries go: comma separated, cells trimmed, a line break ends a record.
    private static readonly CsvReaderOptions CsvHelperRead = CsvReaderOptions.Default with
    {
        Separator = ',',
        TrimWhitespace = true,
        AllowLineBreaksInQuotes = false,
    };

    private static readonly CsvReaderOptions CsvHelperReadPooled = CsvHelperRead with { PoolStrings = true };

    // Our writer never quotes; the peers are told not to either, so all write the same text.
    private static readonly CsvWriterOptions CsvHelperWrite = CsvWriterOptions.Default with
    {
        NewLine = "\n",
        Mode = CsvMode.NoEscape,
    };

    private static readonly SepReaderOptions SepRead = Sep.New(',').Reader(o => o with { Unescape = true, Trim = SepTrim.All });

    private static readonly SepReaderOptions SepReadPooled = SepRead with { CreateToString = SepToString.PoolPerCol() };

    private string _text = "";
    private HotCSVTable _table = null!;
    private string[] _header = [];
    private OrderedDictionary<string, string[]> _rows = [];

    [GlobalSetup]
    public void Setup()
    {
        _text = Generate(Rows);
        _table = HotCSVTable.CreateTable("hotConfig", _text);
        _header = [.. _table.AtrributeKeys];
        _rows = Cells(_table);
        if (_rows.Count != Rows)
        {
            throw new InvalidOperationException($"the table has {_rows.Count} rows, not {Rows}");
        }

        Same("CsvHelper", CsvHelper_Read());
        Same("CsvHelper pooled", CsvHelper_Read_Pooled());
        Same("Sep", Sep_Read());
        Same("Sep pooled", Sep_Read_Pooled());
        string ours = HotCSV_GetContent();
        Same("CsvHelper writer", ours, CsvHelper_Write());
        Same("Sep writer", ours, Sep_Write());
        Console.WriteLine($"// CSV text: {_text.Length:N0} characters, {Rows:N0} rows, {_header.Length} columns; all readers and writers agree");
    }

    /// <summary>A roll-out-like table: quoted country lists in some rows, padded cells in others.</summary>
    internal static string Generate(int rows)
    {
        var random = new Random(42);
        var builder = new StringBuilder(rows * 110);
        builder.Append("Key,Version,Url,SHA,Country,Percent,WhiteList,Mode");
        string[] countries = ["US", "\"US,CA,GB\"", "DE", "\"JP,KR\"", "BR", "FR"];
        for (int i = 0; i < rows; i++)
        {
            builder.Append('\n')
                .Append("GameMain_").Append(i.ToString("D5", CultureInfo.InvariantCulture)).Append(',')
                .Append("1.").Append(i % 7).Append('.').Append(i % 100).Append(',')
                .Append("https://cdn.example.com/hotfix/android/GameMain_").Append(i).Append("_v").Append(i % 100).Append(".zip,")
                .Append(random.NextInt64().ToString("x16", CultureInfo.InvariantCulture)).Append(',')
                .Append(countries[random.Next(countries.Length)]).Append(',')
                .Append(i % 5 == 0 ? " " : "").Append(random.Next(0, 101)).Append(i % 5 == 0 ? " " : "").Append(',')
                .Append(i % 3 == 0 ? "device-" + random.Next(1000, 9999) : "").Append(',')
                .Append(i % 2);
        }
        return builder.ToString();
    }

    // ---- Reading ---------------------------------------------------------------------------------

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Read")]
    public HotCSVTable HotCSV_CreateTable() => HotCSVTable.CreateTable("hotConfig", _text);

    [Benchmark]
    [BenchmarkCategory("Read")]
    public OrderedDictionary<string, string[]> CsvHelper_Read() => ReadWithCsvHelper(CsvHelperRead);

    [Benchmark]
    [BenchmarkCategory("Read")]
    public OrderedDictionary<string, string[]> CsvHelper_Read_Pooled() => ReadWithCsvHelper(CsvHelperReadPooled);

    [Benchmark]
    [BenchmarkCategory("Read")]
    public OrderedDictionary<string, string[]> Sep_Read() => ReadWithSep(SepRead);

    [Benchmark]
    [BenchmarkCategory("Read")]
    public OrderedDictionary<string, string[]> Sep_Read_Pooled() => ReadWithSep(SepReadPooled);

    private OrderedDictionary<string, string[]> ReadWithCsvHelper(CsvReaderOptions options)
    {
        var table = new OrderedDictionary<string, string[]>();
        using CsvReader csv = CsvReader.FromText(_text, options);
        _ = csv.Headers;
        while (csv.Read())
        {
            var cells = new string[csv.FieldCount];
            for (int i = 0; i < cells.Length; i++)
            {
                cells[i] = csv.GetString(i);
            }
            table.TryAdd(cells[0], cells);
        }
        return table;
    }

    private OrderedDictionary<string, string[]> ReadWithSep(SepReaderOptions options)
    {
        var table = new OrderedDictionary<string, string[]>();
        using SepReader reader = options.FromText(_text);
        foreach (SepReader.Row row in reader)
        {
            var cells = new string[row.ColCount];
            for (int i = 0; i < cells.Length; i++)
            {
                cells[i] = row[i].ToString();
            }
            table.TryAdd(cells[0], cells);
        }
        return table;
    }

    // ---- Writing ---------------------------------------------------------------------------------

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Write")]
    public string HotCSV_GetContent() => _table.GetContent();

    [Benchmark]
    [BenchmarkCategory("Write")]
    public string CsvHelper_Write()
    {
        using var text = new StringWriter();
        using (CsvWriter csv = CsvWriter.Create(text, CsvHelperWrite, leaveOpen: true))
        {
            csv.WriteHeader(_header);
            foreach (string[] row in _rows.Values)
            {
                foreach (string cell in row)
                {
                    csv.WriteField(cell);
                }
                csv.EndRecord();
            }
        }
        // Both peers end the last record with a line break; ours does not.
        StringBuilder written = text.GetStringBuilder();
        return written.ToString(0, written.Length - 1);
    }

    [Benchmark]
    [BenchmarkCategory("Write")]
    public string Sep_Write()
    {
        using SepWriter writer = Sep.New(',').Writer(o => o with { Escape = false }).ToText();
        foreach (string[] row in _rows.Values)
        {
            using SepWriter.Row line = writer.NewRow();
            for (int i = 0; i < row.Length; i++)
            {
                line[_header[i]].Set(row[i]);
            }
        }
        writer.Flush();
        var text = writer.ToString();
        return text.Substring(0, text.Length - 1);
    }

    private static OrderedDictionary<string, string[]> Cells(HotCSVTable table)
    {
        var rows = new OrderedDictionary<string, string[]>(table.DataObjDic.Count);
        foreach (HotCSVDataObject row in table)
        {
            rows.Add(row.ID, [.. row.Select(cell => cell.Value)]);
        }
        return rows;
    }

    private void Same(string peer, OrderedDictionary<string, string[]> rows)
    {
        if (rows.Count != _rows.Count)
        {
            throw new InvalidOperationException($"{peer} read {rows.Count} rows, we read {_rows.Count}");
        }
        for (int i = 0; i < rows.Count; i++)
        {
            var (key, cells) = rows.GetAt(i);
            var (ourKey, ourCells) = _rows.GetAt(i);
            if (key != ourKey || !cells.AsSpan().SequenceEqual(ourCells))
            {
                throw new InvalidOperationException($"{peer} differs at row {i + 1}: [{string.Join("|", cells)}] against [{string.Join("|", ourCells)}]");
            }
        }
    }

    private static void Same(string peer, string ours, string theirs)
    {
        if (ours != theirs)
        {
            int at = ours.AsSpan().CommonPrefixLength(theirs);
            throw new InvalidOperationException($"{peer} wrote a different text from character {at}: \"{theirs.Substring(at, Math.Min(40, theirs.Length - at))}\"");
        }
    }
}
