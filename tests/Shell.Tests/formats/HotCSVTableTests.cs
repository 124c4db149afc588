/*
 * Covers the CSV table from reading to writing back: how content becomes a header and keyed rows,
 * which rows are skipped, refused or fatal, and how lookups, inserts and deletions behave. Most
 * tests parse a short text, act on the table, then compare its keys, its written content and the
 * captured log. Refused operations log a line and leave the table as it was, while a missing
 * header, an overlong row or a repeated column name throws. Captures opened after the table is
 * built see only the lines of the operations that follow.
 */
using TestSupport;
using QUORVEX.HotUpdate;

namespace Shell.Tests.Formats;

public class HotCSVTableTests
{
    /// <summary>
    /// The two halves stand around the table name and the key, as in "hotConfig 7".
    /// </summary>
    private const string AlreadyPresentStart = "表中已经存在主键为 ";
    private const string AlreadyPresentEnd = " 的对象！设置失败！";
    private const string WrongKey = "[Error] 所设对象的主键值与给定主键值不同！设置失败！";
    private const string WrongSignature = "[Error] 所设对象的的签名与表的签名不同！设置失败！";
    /// <summary>
    /// Compared character for character with the logged line, so the spelling here has to match it
    /// exactly.
    /// </summary>
    private const string EmptyWarning = "[Warning] The table is empty, fuction named 'GetContent()' will just retrun key's list.";

    /// <summary>
    /// The primary key is passed apart from the cells, so a test can build a row whose ID, header
    /// and cells disagree.
    /// </summary>
    private static HotCSVDataObject Row(string major, string[] allKeys, params (string Key, string Value)[] cells)
    {
        var map = new HotCSVAttributeDictionary();
        foreach ((string key, string value) in cells)
        {
            map.Add(key, value);
        }
        return new HotCSVDataObject(major, map, allKeys);
    }

    // ---- Edge cases of the Part --------------------------------------------------------------------

    [Fact]
    public void CrLfContentWithABlankLineGivesTwoRowsAndWritesBackWithLineFeeds()
    {
        using var log = new LogCapture();

        HotCSVTable table = HotCSVTable.CreateTable("t", "id,name\r\n1,a\r\n\r\n2,b\r\n");

        Assert.Equal(["1", "2"], table.DataObjDic.Keys);
        Assert.Equal("a", table["1"]!["name"]);
        Assert.Equal("b", table["2"]!["name"]);
        // Line feeds stand between lines only: the blank line and the final line break of the
        // input are gone.
        Assert.Equal("id,name\n1,a\n2,b", table.GetContent());
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void CarriageReturnsAreRemovedWhereverTheyStand()
    {
        using var log = new LogCapture();

        // With the carriage returns taken out, this reads as "id,name", an empty line and "1,ab".
        HotCSVTable table = HotCSVTable.CreateTable("t", "i\rd,na\rme\r\r\n\r\n\r1,a\rb\r");

        Assert.Equal(["id", "name"], table.AtrributeKeys);
        Assert.Equal("ab", table["1"]!["name"]);
    }

    [Fact]
    public void ARowOfSpacesAndCommasIsSkipped()
    {
        using var log = new LogCapture();

        // Both middle lines hold nothing but spaces and commas. They are dropped before a key is
        // taken, so no row appears under the empty key.
        HotCSVTable table = HotCSVTable.CreateTable("t", "id,name\n1,a\n  , ,  \n   \n2,b");

        Assert.Equal(["1", "2"], table.DataObjDic.Keys);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void ARowOfTabsIsNotBlankOnlySpacesCount()
    {
        using var log = new LogCapture();

        HotCSVTable table = HotCSVTable.CreateTable("t", "id,name\n\t,x");

        HotCSVDataObject row = Assert.Single(table);
        // The tab is trimmed away like other white space, which leaves the row with the empty key.
        Assert.Equal("", row.ID);
        Assert.Equal("x", row["name"]);
    }

    [Fact]
    public void AnEmptyFirstCellIsStoredUnderTheEmptyPrimaryKey()
    {
        using var log = new LogCapture();

        HotCSVTable table = HotCSVTable.CreateTable("t", "id,name\n,x");

        // The empty string is an ordinary key here: the row is found under it and nothing is
        // logged.
        HotCSVDataObject row = table[""]!;
        Assert.Equal("", row.ID);
        Assert.Equal("", row["id"]);
        Assert.Equal("x", row["name"]);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void AHeaderWithASpaceKeepsItInTheHeaderButNotInTheRows()
    {
        using var log = new LogCapture();

        HotCSVTable table = HotCSVTable.CreateTable("t", "id, name\n1,a");

        Assert.Equal(["id", " name"], table.AtrributeKeys);
        Assert.Equal("a", table["1"]!["name"]);
        // Cells are stored under trimmed names, while the table's header, its written content and
        // its signature keep the space.
        Assert.Equal(["id", "name"], table["1"]!.Select(pair => pair.Key));
        Assert.Equal("id, name\n1,a", table.GetContent());
        Assert.Equal("id- name-", table.GetFormat());
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void AQuotedCellKeepsItsCommas()
    {
        using var log = new LogCapture();

        HotCSVTable table = HotCSVTable.CreateTable("t", "id,country\n3,\"US,CA,GB\"");

        Assert.Equal("US,CA,GB", table["3"]!["country"]);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void CellsAreTrimmed()
    {
        using var log = new LogCapture();

        HotCSVTable table = HotCSVTable.CreateTable("t", "id,name\n 4 , x ");

        HotCSVDataObject row = Assert.Single(table);
        Assert.Equal("4", row.ID);
        Assert.Equal("4", row["id"]);
        Assert.Equal("x", row["name"]);
        // The key is trimmed before it is stored, so the lookup uses "4" and not " 4 ".
        Assert.Same(table["4"], row);
    }

    [Fact]
    public void ARowWithFewerCellsWritesBackWithOneComma()
    {
        using var log = new LogCapture();

        HotCSVTable table = HotCSVTable.CreateTable("t", "id,a,b\n5");

        HotCSVDataObject row = table["5"]!;
        // Missing cells are absent from the row, not stored as empty texts.
        Assert.Equal([new KeyValuePair<string, string>("id", "5")], row);
        // The comma follows the cell because its position, 1, is not the header count, 3. Nothing
        // is written for the two missing cells.
        Assert.Equal("id,a,b\n5,", table.GetContent());
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void ARepeatedPrimaryKeyKeepsTheFirstRowAndLogsOneError()
    {
        using var log = new LogCapture();

        HotCSVTable table = HotCSVTable.CreateTable("hotConfig", "id,v\n7,first\n7,second");

        HotCSVDataObject row = Assert.Single(table);
        Assert.Equal("first", row["v"]);
        // The second row is dropped without an exception; the line names both the table and the
        // repeated key.
        Assert.Equal(["[Error] " + AlreadyPresentStart + "hotConfig 7" + AlreadyPresentEnd], log.Lines);
    }

    [Fact]
    public void AQuotedCellBrokenOverTwoLinesFailsAndTheNextLineIsARowOfItsOwn()
    {
        using var log = new LogCapture();

        HotCSVTable table = HotCSVTable.CreateTable("t", "id,note\n1,\"first half\n2,second half\"");

        // Line 2: the cell opened there has no closing quote. Line 3 is split on its own: its closing quote
        // opens a quoted cell that does not close either.
        Assert.Equal(["1", "2"], table.DataObjDic.Keys);
        // The first cell was split off before the quote failed, so the row keeps its key and only
        // the broken cell reads empty.
        Assert.Equal("", table["1"]!["note"]);
        Assert.Equal("", table["2"]!["note"]);
        Assert.Equal(
            ["[Error] csv 字符串没有引号结束", "[Error] FindOddQuotation Error",
             "[Error] csv 字符串没有引号结束", "[Error] FindOddQuotation Error"],
            log.Lines);
    }

    [Fact]
    public void AContinuationLineWithoutQuotesBecomesAnOrdinaryRow()
    {
        using var log = new LogCapture();

        HotCSVTable table = HotCSVTable.CreateTable("t", "id,note\n1,\"open\n2,plain");

        // A failed quote spoils its own line only; splitting starts afresh on the next one.
        Assert.Equal("plain", table["2"]!["note"]);
        Assert.Equal(["[Error] csv 字符串没有引号结束", "[Error] FindOddQuotation Error"], log.Lines);
    }

    [Fact]
    public void ARowOfAnotherSignatureIsRefused()
    {
        HotCSVTable table = HotCSVTable.CreateTable("t", "id,name\n1,a");
        // Its signature is "id-other-" against "id-name-". The key matches, so only the signature
        // check can refuse it.
        HotCSVDataObject other = HotCSVTable.CreateTable("u", "id,other\n2,b")["2"]!;
        using var log = new LogCapture();

        table["2"] = other;

        Assert.Equal([WrongSignature], log.Lines);
        Assert.Equal(["1"], table.DataObjDic.Keys);
    }

    // ---- Creation --------------------------------------------------------------------------------

    [Fact]
    public void TheRoutineCaseReadsNamesHeaderAndRowsInOrder()
    {
        using var log = new LogCapture();
        const string content = "Key,Version,Url,SHA,Country,Percent\n" +
                               "GameMain,1.0.0,https://cdn/x.zip,abc,\"US,CA\",50\n" +
                               "GameMain_white,1.0.1,https://cdn/y.zip,def,,100\n";

        HotCSVTable table = HotCSVTable.CreateTable("hotConfig", content);

        Assert.Equal("hotConfig", table.Name);
        Assert.Equal(["Key", "Version", "Url", "SHA", "Country", "Percent"], table.AtrributeKeys);
        Assert.Equal(["GameMain", "GameMain_white"], table.Select(row => row.ID));
        HotCSVDataObject main = table["GameMain"]!;
        Assert.Equal("US,CA", main["Country"]);
        Assert.Equal(50, main.GetIntForKey("Percent"));
        // An empty cell between two commas is stored as "", which keeps the later cells under
        // their own names.
        Assert.Equal("", table["GameMain_white"]!["Country"]);
        Assert.Equal("Key-Version-Url-SHA-Country-Percent-", table.GetFormat());
        // A row must carry the same signature as its table to be inserted, and parsed rows meet
        // that from the start.
        Assert.Equal(table.GetFormat(), main.GetFormat());
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void RowsShareTheHeaderArrayTheTableWasMadeFrom()
    {
        HotCSVTable table = HotCSVTable.CreateTable("t", "id,name\n1,a\n2,b");

        // The rows hold one array instance, so a change to it through one row would show in the
        // other.
        Assert.Same(table["1"]!.AllKeys, table["2"]!.AllKeys);
        Assert.Equal(["id", "name"], table["1"]!.AllKeys);
    }

    [Fact]
    public void AHeaderLineOnlyGivesATableWithoutRows()
    {
        using var log = new LogCapture();

        // Blank lines before the header are skipped too, so the first line with content supplies
        // the names.
        HotCSVTable table = HotCSVTable.CreateTable("t", "\n\nid,name\n\n");

        Assert.Empty(table);
        Assert.Empty(table.DataObjDic);
        Assert.Equal(["id", "name"], table.AtrributeKeys);
        Assert.Equal("id,name", table.GetContent());
        // The warning comes from GetContent on a table without rows; reading the content logs
        // nothing.
        Assert.Equal([EmptyWarning], log.Lines);
    }

    [Fact]
    public void ALineBreakInsideQuotesEndsTheRowAndCellsThatFailLeaveBlankLinesSkipped()
    {
        using var log = new LogCapture();

        // The line "1 fails and leaves one empty cell. In 2",y the quote opens a cell that never
        // closes, and the 2 before it is lost. Both rows are thus blank and skipped.
        HotCSVTable table = HotCSVTable.CreateTable("t", "id,x\n\"1\n2\",y");

        Assert.Empty(table);
        Assert.Equal(
            ["[Error] csv 字符串没有引号结束", "[Error] FindOddQuotation Error",
             "[Error] csv 字符串没有引号结束", "[Error] FindOddQuotation Error"],
            log.Lines);
    }

    [Theory]
    [InlineData("")]
    [InlineData("\n")]
    [InlineData("\r\n\r\n\n")]
    [InlineData("\r")]
    public void ContentWithoutALineHasNoHeaderAndFails(string content)
    {
        // Once carriage returns and empty lines are gone, no line is left to serve as the header.
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => HotCSVTable.CreateTable("hotConfig", content));

        Assert.Contains("hotConfig", error.Message);
        Assert.Contains("no header line", error.Message);
    }

    [Fact]
    public void ARowLongerThanTheHeaderFailsNamingTheLine()
    {
        using var log = new LogCapture();

        var error = Assert.Throws<ArgumentOutOfRangeException>(
            () => HotCSVTable.CreateTable("hotConfig", "id,name\n1,a\n\n2,b,c\n3,d"));

        Assert.Contains("hotConfig", error.Message);
        // The count includes the header and the blank line: header 1, "1,a" 2, blank 3, "2,b,c" 4.
        Assert.Contains("line 4", error.Message);
        Assert.Contains("3 cells", error.Message);
        Assert.Contains("only 2", error.Message);
    }

    [Fact]
    public void DuplicateTrimmedHeaderCellsFailWhenARowReachesTheSecond()
    {
        using var log = new LogCapture();

        var error = Assert.Throws<ArgumentException>(
            () => HotCSVTable.CreateTable("hotConfig", "id,name, name \n1,a\n2,b,c"));

        // ArgumentOutOfRangeException derives from ArgumentException, so this keeps a repeated
        // name apart from an overlong row.
        Assert.IsNotType<ArgumentOutOfRangeException>(error);
        Assert.Contains("hotConfig", error.Message);
        Assert.Contains("line 3", error.Message);
        Assert.Contains("\"name\"", error.Message);
        // Column positions in the message count from 1.
        Assert.Contains("2 and 3", error.Message);
    }

    [Fact]
    public void DuplicateHeaderCellsThatNoRowReachesDoNotFail()
    {
        using var log = new LogCapture();

        HotCSVTable table = HotCSVTable.CreateTable("t", "id,a,a\n1,x");

        Assert.Equal("x", table["1"]!["a"]);
        // The cell "x" stands at position 2 of 3, so it still gets its comma.
        Assert.Equal("id,a,a\n1,x,", table.GetContent());
    }

    [Fact]
    public void ABlankRowLongerThanTheHeaderIsSkippedBeforeItsLengthCounts()
    {
        using var log = new LogCapture();

        // The second line has four cells for two names. It would throw if the length were checked
        // before the blank test.
        HotCSVTable table = HotCSVTable.CreateTable("t", "id,a\n , , , ,\n1,x");

        Assert.Equal(["1"], table.DataObjDic.Keys);
    }

    [Fact]
    public void ARowFailureRaisesAfterEarlierRowsWereLogged()
    {
        using var log = new LogCapture();

        // The repeated "1" is logged first, then "2,x" exceeds the one-column header and throws.
        Assert.Throws<ArgumentOutOfRangeException>(() => HotCSVTable.CreateTable("t", "id\n1\n1\n2,x"));

        Assert.Equal(["[Error] " + AlreadyPresentStart + "t 1" + AlreadyPresentEnd], log.Lines);
    }

    [Fact]
    public void QuotedCellsAreTrimmedAndUnescapedInRows()
    {
        using var log = new LogCapture();

        // Unquoting comes before trimming, so spaces inside the quotes go as well, and each
        // doubled quote becomes one.
        HotCSVTable table = HotCSVTable.CreateTable("t", "id,text\n\" 9 \",\"  say \"\"hi\"\"  \"");

        Assert.Equal("say \"hi\"", table["9"]!["text"]);
    }

    // One-character cells on both sides of the shared ASCII texts, and cells whose ends are just inside or
    // just outside printable ASCII (only the latter can need trimming).
    [Theory]
    [InlineData("0", "0")]
    [InlineData("~", "~")]
    [InlineData("\u007f", "\u007f")]
    [InlineData("\u0080", "\u0080")]
    [InlineData("é", "é")]
    [InlineData("!!", "!!")]
    [InlineData("\u00a0x\u00a0", "x")]
    [InlineData("\tab ", "ab")]
    public void EdgeCellsReadAsTheirTrimmedTextInEveryRow(string cell, string text)
    {
        HotCSVTable table = HotCSVTable.CreateTable("t", $"id,v\n1,{cell}\n2,{cell}");

        Assert.Equal([text, text], table.Select(row => row["v"]));
    }

    [Fact]
    public void AnEmptyQuotedCellIsAnErrorAndReadsEmpty()
    {
        using var log = new LogCapture();

        HotCSVTable table = HotCSVTable.CreateTable("t", "id,a,b\n1,\"\",x");

        // Splitting stops at the failed cell: "x" is lost and the row has no "b" at all.
        Assert.Equal([new KeyValuePair<string, string>("id", "1"), new KeyValuePair<string, string>("a", "")], table["1"]!);
        Assert.Equal(
            ["[Error] csv字符串开始引号不为奇数", "[Error] csv字符串开始引号不为奇数",
             "[Error] csv 字符串没有引号结束", "[Error] FindOddQuotation Error"],
            log.Lines);
    }

    [Fact]
    public void ALargeTableReadsAndWritesBackUnchanged()
    {
        using var log = new LogCapture();
        var lines = new List<string> { "id,c1,c2,c3" };
        for (int i = 0; i < 5000; i++)
        {
            lines.Add($"{i},a{i},b{i},{i * 7}");
        }
        // No line feed follows the last line, because GetContent writes none and the two texts
        // must be equal.
        string content = string.Join("\n", lines);

        HotCSVTable table = HotCSVTable.CreateTable("big", content);

        Assert.Equal(5000, table.DataObjDic.Count);
        Assert.Equal(content, table.GetContent());
        Assert.Equal(4991 * 7, table["4991"]!.GetIntForKey("c3"));
        Assert.Empty(log.Lines);
    }

    // ---- Lookups and insert operations -----------------------------------------------------------

    [Fact]
    public void LookingUpAnAbsentRowLogsTheKeyAndGivesNull()
    {
        HotCSVTable table = HotCSVTable.CreateTable("t", "id,name\n1,a");
        using var log = new LogCapture();

        Assert.Null(table["GameMain"]);

        // The key is appended directly to the message, with no space between them.
        Assert.Equal(["[Error] The table not include data of this key.GameMain"], log.Lines);
    }

    [Fact]
    public void InsertingThroughTheIndexerAddsANewRowAtTheEnd()
    {
        HotCSVTable table = HotCSVTable.CreateTable("t", "id,name\n1,a");
        string[] header = ["id", "name"];
        using var log = new LogCapture();

        // The header array is a different instance with equal names, so the signature is matched
        // by text and not by reference.
        table["2"] = Row("2", header, ("id", "2"), ("name", "b"));

        Assert.Equal(["1", "2"], table.DataObjDic.Keys);
        Assert.Equal("id,name\n1,a\n2,b", table.GetContent());
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void InsertingUnderAKeyOtherThanTheRowsIsRefused()
    {
        HotCSVTable table = HotCSVTable.CreateTable("t", "id,name\n1,a");
        using var log = new LogCapture();

        // The signature fits and key "3" is free, so the mismatch with the row's ID "2" is the
        // only ground for refusal.
        table["3"] = Row("2", ["id", "name"], ("id", "2"));

        Assert.Equal([WrongKey], log.Lines);
        Assert.Equal(["1"], table.DataObjDic.Keys);
    }

    [Fact]
    public void InsertingUnderATakenKeyIsRefusedAndKeepsTheOldRow()
    {
        HotCSVTable table = HotCSVTable.CreateTable("hotConfig", "id,name\n1,a");
        HotCSVDataObject old = table["1"]!;
        using var log = new LogCapture();

        // Key and signature both fit; the indexer still refuses a taken key, whereas SetDataObject
        // replaces the row.
        table["1"] = Row("1", ["id", "name"], ("id", "1"), ("name", "z"));

        Assert.Equal(["[Error] 表中已经存在主键为 hotConfig 1 的对象！设置失败！"], log.Lines);
        Assert.Same(old, table["1"]);
    }

    [Fact]
    public void TheKeyCheckComesBeforeTheSignatureCheck()
    {
        HotCSVTable table = HotCSVTable.CreateTable("t", "id,name\n1,a");
        using var log = new LogCapture();

        // Three things are wrong: the ID differs, the signature differs and the key is taken. One
        // log line shows that checking stops at the first.
        table["1"] = Row("x", ["other"]);

        Assert.Equal([WrongKey], log.Lines);
    }

    [Fact]
    public void SignaturesCompareAsConcatenatedTexts()
    {
        // Both headers give "a-b--": "a-b" and "" each followed by "-", and "a" and "b-" likewise.
        // Different columns therefore pass as the same signature.
        var table = new HotCSVTable("t", ["a-b", ""]);
        using var log = new LogCapture();

        table["1"] = Row("1", ["a", "b-"], ("a", "1"));

        Assert.Empty(log.Lines);
        Assert.Single(table);
    }

    [Fact]
    public void SetDataObjectInsertsOrReplacesInPlace()
    {
        HotCSVTable table = HotCSVTable.CreateTable("t", "id,name\n1,a\n2,b");
        string[] header = ["id", "name"];
        using var log = new LogCapture();

        // Replacing keeps the row in first place, while the new key "3" goes to the end.
        table.SetDataObject("1", Row("1", header, ("id", "1"), ("name", "z")));
        table.SetDataObject("3", Row("3", header, ("id", "3"), ("name", "c")));

        Assert.Equal("id,name\n1,z\n2,b\n3,c", table.GetContent());
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void SetDataObjectMakesTheSameFirstTwoChecks()
    {
        HotCSVTable table = HotCSVTable.CreateTable("t", "id,name\n1,a");
        using var log = new LogCapture();

        table.SetDataObject("1", Row("2", ["id", "name"]));
        // Here the ID matches, so the check moves on and "id-" fails against "id-name-".
        table.SetDataObject("1", Row("1", ["id"]));

        Assert.Equal([WrongKey, WrongSignature], log.Lines);
        Assert.Equal("a", table["1"]!["name"]);
    }

    [Fact]
    public void DeletingRemovesTheRowAndLogsAnAbsentKey()
    {
        HotCSVTable table = HotCSVTable.CreateTable("t", "id,name\n1,a\n2,b\n3,c");
        using var log = new LogCapture();

        table.DeleteDataObject("2");
        // The second deletion finds no row; it logs an error, does not throw, and leaves the
        // others in place.
        table.DeleteDataObject("2");

        Assert.Equal(["[Error] The table not include the key."], log.Lines);
        Assert.Equal(["1", "3"], table.DataObjDic.Keys);
    }

    [Fact]
    public void InsertionOrderHoldsAfterADeletion()
    {
        HotCSVTable table = HotCSVTable.CreateTable("t", "id\n1\n2\n3");

        table.DeleteDataObject("1");
        // The new row goes last and does not take the place freed by row "1".
        table["4"] = Row("4", ["id"], ("id", "4"));

        Assert.Equal(["2", "3", "4"], table.Select(row => row.ID));
        Assert.Equal("id\n2\n3\n4", table.GetContent());
    }

    [Fact]
    public void DeleteAllLeavesTheHeaderOnly()
    {
        HotCSVTable table = HotCSVTable.CreateTable("t", "id,name\n1,a");
        using var log = new LogCapture();

        table.DeleteAllDataObject();

        Assert.Empty(table);
        Assert.Equal("id,name", table.GetContent());
        Assert.Equal([EmptyWarning], log.Lines);
    }

    [Fact]
    public void TheCopyConstructorHasItsOwnListsButSharesTheRows()
    {
        HotCSVTable source = HotCSVTable.CreateTable("t", "id,name\n1,a");

        var copy = new HotCSVTable(source);
        copy.DeleteDataObject("1");
        copy.AtrributeKeys.Add("more");

        Assert.Equal("t", copy.Name);
        Assert.Single(source);
        Assert.Equal(["id", "name"], source.AtrributeKeys);
        // A fresh copy is needed because the first one lost the row. Both tables hold the same row
        // object, so a cell changed through one is seen through the other.
        Assert.Same(source["1"], new HotCSVTable(source)["1"]);
    }

    [Fact]
    public void TheArrayConstructorCopiesTheHeader()
    {
        string[] header = ["id", "name"];

        var table = new HotCSVTable("t", header);
        // The table has taken the names already, so a later change to the caller's array does not
        // reach it.
        header[0] = "changed";

        Assert.Equal(["id", "name"], table.AtrributeKeys);
        Assert.Empty(table);
    }

    // ---- Writing ----------------------------------------------------------------------------------

    [Fact]
    public void TheWriterNeverQuotes()
    {
        HotCSVTable table = HotCSVTable.CreateTable("t", "id,text\n1,\"a,\"\"b\"\"\"");

        Assert.Equal("a,\"b\"", table["1"]!["text"]);
        // Cell text is written as it is, without the quotes and doubling of the input, so its
        // comma looks like a separator.
        Assert.Equal("id,text\n1,a,\"b\"", table.GetContent());
    }

    [Fact]
    public void ARowWithMoreCellsThanItsHeaderKeepsCommasAfterTheLastPosition()
    {
        var table = new HotCSVTable("t", ["a", "b"]);
        // The signature comes from the header array and not from the cells, so the extra cell "c"
        // does not stop the insert.
        table["1"] = Row("1", ["a", "b"], ("a", "1"), ("b", "2"), ("c", "3"));

        // No "," after the cell at position 2 (the number of header cells); one after each other cell.
        Assert.Equal("a,b\n1,23,", table.GetContent());
    }

    [Fact]
    public void ARowWithoutAMapWritesAnEmptyLine()
    {
        var table = new HotCSVTable("t", ["a"]);
        table["1"] = new HotCSVDataObject("1", null, ["a"]);

        // The row counts as present, so a line feed follows the header and then an empty line
        // stands for the row.
        Assert.Equal("a\n", table.GetContent());
        Assert.Equal("\n", table.ToString());
    }

    [Fact]
    public void ToStringWritesEachRowFollowedByALineFeed()
    {
        HotCSVTable table = HotCSVTable.CreateTable("t", "id,name\n7,x\n8,y");

        // The line feed ends each row here, including the last, whereas GetContent puts it only
        // between lines.
        Assert.Equal("id:7name:x\nid:8name:y\n", table.ToString());
        Assert.Equal("", new HotCSVTable("t", ["id"]).ToString());
    }
}
