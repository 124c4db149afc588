namespace Shell.Tests.Formats;

/// <summary>
/// The table's reading steps transcribed literally over <see cref="ReferenceSplitter"/>: carriage returns
/// out, split at line feeds, empty pieces dropped, the first line the header, blank rows skipped, the first
/// row of a key kept. Gives the rows as (key, column/cell pairs) in order; logged lines go to the list.
/// </summary>
internal static class ReferenceTable
{
    public static List<(string Key, KeyValuePair<string, string>[] Cells)> Read(string name, string content, List<string> log)
    {
        string[] lines = content.Replace("\r", "").Split('\n', StringSplitOptions.RemoveEmptyEntries);
        string[] header = ReferenceSplitter.SplitLine(lines[0], log);
        var rows = new List<(string Key, KeyValuePair<string, string>[] Cells)>();
        foreach (string line in lines.Skip(1))
        {
            string[] cells = ReferenceSplitter.SplitLine(line, log);
            if (cells.All(cell => cell.Replace(" ", "").Length == 0))
            {
                continue;
            }
            string key = cells[0].Trim();
            if (rows.Any(row => row.Key == key))
            {
                log.Add("[Error] 表中已经存在主键为 " + name + " " + key + " 的对象！设置失败！");
                continue;
            }
            rows.Add((key, [.. cells.Select((cell, k) => new KeyValuePair<string, string>(header[k].Trim(), cell.Trim()))]));
        }
        return rows;
    }
}
