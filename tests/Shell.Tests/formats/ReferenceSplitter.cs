/*
 * Walks the line once, collecting unquoted characters in a buffer, and hands over to
 * FindOddQuotation at each quote. That method scans ahead to the closing quote run and returns the
 * index where it stopped, from which SplitLine goes on. Errors are logged and never thrown, so a
 * test can compare both the cells and the log lines.
 */
using System.Text;

namespace Shell.Tests.Formats;

/// <summary>
/// The table's splitting rules transcribed literally, one character at a time with a cell buffer, as
/// an oracle for the span-based splitter. Logged lines go to the given list.
/// </summary>
internal static class ReferenceSplitter
{
    /// <summary>
    /// For a,"b,c",d the quote at index 2 leads to a scan that stops at the comma at 7; the loop
    /// resumes at 8, giving the cells a / b,c / d. An empty line gives no cells.
    /// </summary>
    public static string[] SplitLine(string line, List<string> log)
    {
        var cells = new List<string>();
        var buffer = new StringBuilder(128);
        for (int i = 0; i < line.Length; i++)
        {
            char c = line[i];
            if (c == '"')
            {
                // Unquoted text standing before a quote in the same cell is dropped.
                buffer.Clear();
                int end = FindOddQuotation(line, i, out string parsed, log);
                cells.Add(parsed);
                i = end; // the loop's increment goes on at end + 1
            }
            else if (c == ',')
            {
                cells.Add(buffer.ToString());
                buffer.Clear();
            }
            else
            {
                buffer.Append(c);
                // A last cell is added only when the line ends in an ordinary character, so "a,"
                // gives one cell, not two.
                if (i == line.Length - 1)
                {
                    cells.Add(buffer.ToString());
                }
            }
        }
        return cells.ToArray();
    }

    private static int FindOddQuotation(string line, int startIndex, out string parsed, List<string> log)
    {
        int phase = 0; // 0 before the opening run, 1 in the opening run, 2 in the content
        int opening = 0;
        bool runOpen = false;
        int run = 0;
        for (int i = startIndex; i < line.Length; i++)
        {
            char c = line[i];
            if (c == '"')
            {
                if (phase == 0)
                {
                    phase = 1;
                    opening = 1;
                }
                else if (phase == 1)
                {
                    opening++;
                }
                else if (runOpen)
                {
                    run++;
                }
                else
                {
                    runOpen = true;
                    run = 1;
                }
            }
            else if (phase == 1)
            {
                // While the count is even the phase stays 1, so the error is logged again for each
                // further non-quote character until another quote makes it odd.
                if (opening % 2 == 1)
                {
                    phase = 2;
                }
                else
                {
                    log.Add("[Error] csv字符串开始引号不为奇数");
                }
            }
            else if (phase == 2 && runOpen)
            {
                // An odd run closes the cell; an even one is only escaped quotes within the
                // content, and scanning goes on.
                if (run % 2 == 1)
                {
                    // One quote is cut from each end and the remaining pairs are halved: """a"""
                    // becomes "a" with its quotes.
                    parsed = line.Substring(startIndex + 1, i - 1 - (startIndex + 1)).Replace("\"\"", "\"");
                    return i;
                }
                runOpen = false;
                run = 0;
            }
        }
        // A run that reaches the end of the line meets no following character, so it is judged
        // here.
        if (runOpen && run % 2 == 1)
        {
            parsed = line.Substring(startIndex + 1, line.Length - 1 - (startIndex + 1)).Replace("\"\"", "\"");
            return line.Length;
        }
        log.Add(runOpen ? "[Error] csv字符串结束引号不为奇数" : "[Error] csv 字符串没有引号结束");
        log.Add("[Error] FindOddQuotation Error");
        parsed = "";
        return line.Length;
    }
}
