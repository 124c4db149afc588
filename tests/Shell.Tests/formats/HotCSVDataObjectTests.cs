/*
 * Checks a single CSV row: cell reads and writes, its text form, its signature and its typed
 * getters. Rows mostly come from a one-row table, so trimming and splitting have already happened;
 * a direct constructor call covers a null map and shared references. Where logging matters, the
 * capture opens after the row is built, so the expected lines come from the tested calls alone.
 */
using TestSupport;
using QUORVEX.HotUpdate;

namespace Shell.Tests.Formats;

public class HotCSVDataObjectTests
{
    private const string NoValue = "[Error] The data not include value of this key.";

    /// <summary>
    /// Takes the first data row only; content without data rows would make First throw.
    /// </summary>
    private static HotCSVDataObject Row(string content) => HotCSVTable.CreateTable("t", content).First();

    [Fact]
    public void TheConstructorStoresWhatItIsGiven()
    {
        var map = new HotCSVAttributeDictionary { ["id"] = "7" };
        string[] keys = ["id"];

        var row = new HotCSVDataObject("7", map, keys);
        // Added after construction yet readable through the row, so the row holds the caller's map
        // and not a copy.
        map.Add("late", "added");

        Assert.Equal("7", row.ID);
        Assert.Same(keys, row.AllKeys);
        Assert.Equal("added", row["late"]);
    }

    [Fact]
    public void ReadingAnAbsentColumnLogsAndGivesTheEmptyText()
    {
        HotCSVDataObject row = Row("id,name\n1,a");
        using var log = new LogCapture();

        Assert.Equal("", row["SHA"]);
        // The lookup does not trim its argument, so " name" misses the stored "name" and logs a
        // second time.
        Assert.Equal("", row.GetValue(" name"));

        Assert.Equal([NoValue, NoValue], log.Lines);
    }

    [Fact]
    public void WritingReplacesAnExistingColumnInPlace()
    {
        HotCSVDataObject row = Row("id,a,b\n1,x,y");
        using var log = new LogCapture();

        row["a"] = "changed";

        Assert.Equal("id:1a:changedb:y", row.ToString());
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void WritingAnAbsentColumnLogsAndAddsNothing()
    {
        HotCSVDataObject row = Row("id,a\n1,x");
        using var log = new LogCapture();

        row["b"] = "new";

        Assert.Equal(["[Error] The data not include the key."], log.Lines);
        Assert.Equal("id:1a:x", row.ToString());
    }

    [Fact]
    public void ToStringWritesThePairsWithNothingBetweenThem()
    {
        Assert.Equal("id:7name:x", Row("id,name\n7,x").ToString());
        // With a null map the text is empty, even though the header array names a column.
        Assert.Equal("", new HotCSVDataObject("1", null, ["id"]).ToString());
    }

    [Fact]
    public void EnumeratingYieldsThePairsInColumnOrder()
    {
        HotCSVDataObject row = Row("z,y,x\n1,2,3");

        Assert.Equal(
            [new("z", "1"), new("y", "2"), new KeyValuePair<string, string>("x", "3")],
            row.ToList());
        Assert.Empty(new HotCSVDataObject("1", null, ["id"]));
    }

    [Fact]
    public void TheSignatureIsBuiltFromTheUntrimmedHeader()
    {
        // Each header cell is followed by "-", with its spaces kept: "id-" and " name-" join to
        // "id- name-".
        Assert.Equal("id- name-", Row("id, name\n1,a").GetFormat());
        Assert.Equal("", new HotCSVDataObject("", null, []).GetFormat());
    }

    [Fact]
    public void TypedGettersParseTheCells()
    {
        // -9000000000 lies below the int range and needs the long getter; 2.5E3 loses its spaces
        // and reads as 2500.
        HotCSVDataObject row = Row("id,i,f,l,d\n1,12,1.5,-9000000000, 2.5E3 ");

        Assert.Equal(12, row.GetIntForKey("i"));
        Assert.Equal(1.5f, row.GetFloatForKey("f"));
        Assert.Equal(-9_000_000_000L, row.GetLongForKey("l"));
        Assert.Equal(2500d, row.GetDoubleForKey("d"));
    }

    [Theory]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    [InlineData("ru-RU")]
    public void TypedGettersDoNotDependOnTheCulture(string culture)
    {
        // The dot must stay the decimal mark and the comma a group mark; under German rules "1.5"
        // would parse as 15.
        HotCSVDataObject row = Row("id,f,d,n\n1,1.5,0.25,\"1,234.5\"");
        using var scope = new CultureScope(culture);

        Assert.Equal(1.5f, row.GetFloatForKey("f"));
        Assert.Equal(0.25d, row.GetDoubleForKey("d"));
        Assert.Equal(1234.5d, row.GetDoubleForKey("n"));
    }

    [Fact]
    public void ATypedGetterOnAnAbsentColumnLogsThenFailsWithAFormatError()
    {
        HotCSVDataObject row = Row("id\n1");
        using var log = new LogCapture();

        // The missing cell reads as "", which is then parsed as a number: one log line first, then
        // the FormatException.
        Assert.Throws<FormatException>(() => row.GetIntForKey("Percent"));

        Assert.Equal([NoValue], log.Lines);
    }

    [Fact]
    public void ATypedGetterOnTextThatIsNotANumberFails()
    {
        HotCSVDataObject row = Row("id,v,big\n1,abc,99999999999");

        Assert.Throws<FormatException>(() => row.GetFloatForKey("v"));
        // 99999999999 is a well-formed number above int.MaxValue (2147483647), hence an overflow
        // and not a format error.
        Assert.Throws<OverflowException>(() => row.GetIntForKey("big"));
    }
}
