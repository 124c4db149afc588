/*
 * Feeds random CSV contents to both the table reader and a plain reference reader, then compares
 * row keys, cells and log lines in order. The seed is fixed and the content appears in the failure
 * message, so a mismatch can be repeated.
 */
using TestSupport;
using QUORVEX.HotUpdate;

namespace Shell.Tests.Formats;

public class HotCSVTableOracleTests
{
    // Lines of plain cells, quoted cells, stray carriage returns and blank lines, long enough to run across
    // the reader's windows of characters at every offset.
    [Fact]
    public void ReadingAgreesWithALiteralTranscriptionOfTheStepsOnRandomContents()
    {
        var random = new Random(20261223);
        // A row longer than its header throws, so 200 distinct names leave ample room for random
        // commas.
        string header = string.Join(",", Enumerable.Range(0, 200).Select(k => "c" + k));
        // Repeated characters weight the draw: 4 of the 22 are commas and 3 are line feeds.
        const string alphabet = "\"\",,,,aaabbb  \t\r\r\n\n\n0é";
        for (int n = 0; n < 400; n++)
        {
            var chars = new char[random.Next(1, 1500)];
            for (int i = 0; i < chars.Length; i++)
            {
                chars[i] = alphabet[random.Next(alphabet.Length)];
            }
            string content = header + "\n" + new string(chars);
            var expectedLog = new List<string>();
            var expected = ReferenceTable.Read("t", content, expectedLog);

            using var log = new LogCapture();
            HotCSVTable table = HotCSVTable.CreateTable("t", content);

            Assert.True(expected.Select(row => row.Key).SequenceEqual(table.DataObjDic.Keys), $"keys of <{content}>");
            // Arrays compare by reference by default, so the comparer is needed to match them pair
            // by pair.
            Assert.True(expected.Select(row => row.Cells).SequenceEqual(table.Select(row => row.ToArray()), new CellsComparer()), $"cells of <{content}>");
            Assert.True(expectedLog.SequenceEqual(log.Lines), $"log of <{content}>");
        }
    }

    private sealed class CellsComparer : IEqualityComparer<KeyValuePair<string, string>[]>
    {
        public bool Equals(KeyValuePair<string, string>[]? x, KeyValuePair<string, string>[]? y) => x!.SequenceEqual(y!);

        public int GetHashCode(KeyValuePair<string, string>[] obj) => obj.Length;
    }
}
