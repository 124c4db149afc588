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
/// 10,000-row, 8-column table (about 1 MB of text), beside CsvHelper and Sep doing the same work: read the
/// text into one dictionary (column name to trimmed cell) per row, kept in a map by first cell; and write
/// those rows back as text. Sep is the baseline of each category.
/// Run: dotnet run -c Release --project bench/Bench -- --filter '*Csv*'
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class CsvTableBenchmarks
{
    private const int Rows = 10_000;

    // Same dialect as far as the libraries go: comma separated, cells trimmed, a line break ends a record.
    private static readonly CsvReaderOptions CsvHelperReadOptions = CsvReaderOptions.Default with
    {
        Separator = ',',
        TrimWhitespace = true,
        AllowLineBreaksInQuotes = false,
    };

    private static readonly CsvWriterOptions CsvHelperWriteOptions = CsvWriterOptions.Default with
    {
        NewLine = "\n",
    };

    private string _text = "";
    private HotCSVTable _table = null!;
    private string[] _header = [];
    private List<Dictionary<string, string>> _rows = [];

    [GlobalSetup]
    public void Setup()
    {
        _text = Generate(Rows);
        _table = HotCSVTable.CreateTable("hotConfig", _text);
        Dictionary<string, Dictionary<string, string>> rows = SepRead();
        _rows = rows.Values.ToList();
        _header = _rows[0].Keys.ToArray();
        if (_table.DataObjDic.Count != Rows || rows.Count != Rows || CsvHelperRead().Count != Rows)
        {
            throw new InvalidOperationException("the readers disagree on the row count");
        }
        Console.WriteLine($"// CSV text: {_text.Length:N0} characters, {Rows:N0} rows, {_header.Length} columns");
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

    [Benchmark]
    [BenchmarkCategory("Read")]
    public HotCSVTable HotCSV_CreateTable() => HotCSVTable.CreateTable("hotConfig", _text);

    [Benchmark]
    [BenchmarkCategory("Read")]
    public Dictionary<string, Dictionary<string, string>> CsvHelper_Read() => CsvHelperRead();

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Read")]
    public Dictionary<string, Dictionary<string, string>> Sep_Read() => SepRead();

    private Dictionary<string, Dictionary<string, string>> CsvHelperRead()
    {
        var table = new Dictionary<string, Dictionary<string, string>>();
        using CsvReader csv = CsvReader.FromText(_text, CsvHelperReadOptions);
        var header = csv.Headers;
        while (csv.Read())
        {
            int count = csv.FieldCount;
            var row = new Dictionary<string, string>(count);
            for (int i = 0; i < count; i++)
            {
                row.Add(header[i], csv.GetString(i));
            }
            table.TryAdd(row[header[0]], row);
        }
        return table;
    }

    private Dictionary<string, Dictionary<string, string>> SepRead()
    {
        var table = new Dictionary<string, Dictionary<string, string>>();
        using SepReader reader = Sep.New(',').Reader(o => o with { Unescape = true, Trim = SepTrim.All }).FromText(_text);
        IReadOnlyList<string> header = reader.Header.ColNames;
        foreach (SepReader.Row row in reader)
        {
            int count = row.ColCount;
            var cells = new Dictionary<string, string>(count);
            for (int i = 0; i < count; i++)
            {
                cells.Add(header[i], row[i].ToString());
            }
            table.TryAdd(cells[header[0]], cells);
        }
        return table;
    }

    // ---- Writing ---------------------------------------------------------------------------------

    [Benchmark]
    [BenchmarkCategory("Write")]
    public string HotCSV_GetContent() => _table.GetContent();

    [Benchmark]
    [BenchmarkCategory("Write")]
    public string CsvHelper_Write()
    {
        using var text = new StringWriter();
        using (CsvWriter csv = CsvWriter.Create(text, CsvHelperWriteOptions, leaveOpen: true))
        {
            csv.WriteHeader(_header);
            foreach (Dictionary<string, string> row in _rows)
            {
                foreach (KeyValuePair<string, string> cell in row)
                {
                    csv.WriteField(cell.Value);
                }
                csv.EndRecord();
            }
        }
        return text.ToString();
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Write")]
    public string Sep_Write()
    {
        using SepWriter writer = Sep.New(',').Writer().ToText();
        foreach (Dictionary<string, string> row in _rows)
        {
            using SepWriter.Row line = writer.NewRow();
            foreach (KeyValuePair<string, string> cell in row)
            {
                line[cell.Key].Set(cell.Value);
            }
        }
        return writer.ToString();
    }
}
