using TestSupport;
using QUORVEX.HotUpdate;

namespace Shell.Tests.Formats;

public class HotCSVSplitLineTests
{
    private const string StartNotOdd = "[Error] csv字符串开始引号不为奇数";
    private const string NoEnd = "[Error] csv 字符串没有引号结束";
    private const string EndNotOdd = "[Error] csv字符串结束引号不为奇数";
    private const string FindError = "[Error] FindOddQuotation Error";

    public static TheoryData<string, string[], string[]> SplittingTable => new()
    {
        { "a,b,", ["a", "b"], [] },
        { "a,,b", ["a", "", "b"], [] },
        { ",", [""], [] },
        { "\"a,b\",c", ["a,b", "c"], [] },
        { "\"a\"\"b\",c", ["a\"b", "c"], [] },
        { "\"\"\"a\"\"\",x", ["\"a\"", "x"], [] },
        { "x,\"hello\"", ["x", "hello"], [] },
        { "ab\"cd\",e", ["cd", "e"], [] },
        { "\"a\"x,c", ["a", "", "c"], [] },
        { "\"\",x", [""], [StartNotOdd, StartNotOdd, NoEnd, FindError] },
        { "\"abc\"\"", [""], [EndNotOdd, FindError] },
    };

    [Theory]
    [MemberData(nameof(SplittingTable))]
    public void SplittingTableOfThePartHolds(string line, string[] cells, string[] logged)
    {
        using var log = new LogCapture();

        string[] result = HotCSVTable.SplitLine(line);

        Assert.Equal(cells, result);
        Assert.Equal(logged, log.Lines);
    }

    public static TheoryData<string, string[], string[]> MoreLines => new()
    {
        // A single cell, with and without surrounding spaces: no trimming here.
        { "abc", ["abc"], [] },
        { " a , b ", [" a ", " b "], [] },
        // Only the one trailing empty cell is dropped.
        { "a,,", ["a", ""], [] },
        { ",,", ["", ""], [] },
        // The character after a closing quote is consumed as the separator, whatever it is.
        { "\"a\"b", ["a"], [] },
        { "\"a\"bc", ["a", "c"], [] },
        // An odd closing run of three: one escaped quote, then the closing quote.
        { "\"a\"\"\",x", ["a\"", "x"], [] },
        // An opening run of three quotes: the first opens, the pair is one escaped quote.
        { "\"\"\"a\"", ["\"a"], [] },
        // An escaped pair at the end of the content, then the closing quote ending the line.
        { "\"a\"\"\"", ["a\""], [] },
        // A quoted cell after a comma, followed by more cells.
        { "1,\"US,CA\",3", ["1", "US,CA", "3"], [] },
        // A lone quote, or an unclosed cell: no closing quote.
        { "\"", [""], [NoEnd, FindError] },
        { "a,\"bc", ["a", ""], [NoEnd, FindError] },
        { "\"\"\"", [""], [NoEnd, FindError] },
        // An even opening run followed by one more quote becomes odd: one error for the character between.
        { "\"\"x\"y\",z", ["\"x\"y", "z"], [StartNotOdd] },
        // Non-ASCII text passes unchanged.
        { "名前,\"値,です\"", ["名前", "値,です"], [] },
    };

    [Theory]
    [MemberData(nameof(MoreLines))]
    public void FurtherLinesFollowTheSameRules(string line, string[] cells, string[] logged)
    {
        using var log = new LogCapture();

        string[] result = HotCSVTable.SplitLine(line);

        Assert.Equal(cells, result);
        Assert.Equal(logged, log.Lines);
    }

    [Theory]
    [InlineData("\"a,b\",c", 0, 5, "a,b")]
    [InlineData("x,\"hello\"", 2, 9, "hello")]
    [InlineData("\"a\"x,c", 0, 3, "a")]
    [InlineData("ab\"cd\",e", 2, 6, "cd")]
    [InlineData("\"abc\"\"", 0, 6, "")]
    public void FindOddQuotationReturnsThePositionAfterTheClosingRun(string line, int start, int position, string text)
    {
        using var log = new LogCapture();

        int result = HotCSVTable.FindOddQuotation(line, start, out string parsed);

        Assert.Equal(position, result);
        Assert.Equal(text, parsed);
    }

    [Fact]
    public void LongLinesWithManyCellsAndEscapesSplitExactly()
    {
        using var log = new LogCapture();
        var expected = new List<string>();
        var parts = new List<string>();
        for (int i = 0; i < 300; i++)
        {
            string cell = i % 3 == 0 ? $"q\"{i}\",x" : $"c{i}";
            expected.Add(cell);
            parts.Add(i % 3 == 0 ? "\"" + cell.Replace("\"", "\"\"") + "\"" : cell);
        }

        string[] result = HotCSVTable.SplitLine(string.Join(",", parts));

        Assert.Equal(expected, result);
        Assert.Empty(log.Lines);
    }
}

public class HotCSVSplitLineOracleTests
{
    [Theory]
    [MemberData(nameof(HotCSVSplitLineTests.SplittingTable), MemberType = typeof(HotCSVSplitLineTests))]
    public void TheOracleItselfHoldsTheSplittingTable(string line, string[] cells, string[] logged)
    {
        var log = new List<string>();

        Assert.Equal(cells, ReferenceSplitter.SplitLine(line, log));
        Assert.Equal(logged, log);
    }

    [Fact]
    public void TheSplitterAgreesWithALiteralTranscriptionOfTheRulesOnRandomLines()
    {
        var random = new Random(20240601);
        const string alphabet = "\"\",,a b";
        for (int n = 0; n < 20000; n++)
        {
            int length = random.Next(1, 24);
            var chars = new char[length];
            for (int i = 0; i < length; i++)
            {
                chars[i] = alphabet[random.Next(alphabet.Length)];
            }
            string line = new string(chars);
            var expectedLog = new List<string>();
            string[] expected = ReferenceSplitter.SplitLine(line, expectedLog);

            using var log = new LogCapture();
            string[] actual = QUORVEX.HotUpdate.HotCSVTable.SplitLine(line);

            Assert.True(expected.SequenceEqual(actual), $"cells of <{line}>");
            Assert.True(expectedLog.SequenceEqual(log.Lines), $"log of <{line}>");
        }
    }
}
