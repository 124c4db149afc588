/*
 * Checks the ordered string map that holds the cells of one CSV row: names keep insertion order,
 * compare ordinally, and look up the right cell after a removal. Some maps are filled directly,
 * while others come from a parsed table or from a small probe that hands one column schema to
 * several rows. The rows that share a schema are changed one at a time and then compared with
 * their neighbours, so a write that leaks into the shared names shows up as a wrong pair
 * elsewhere.
 */
using QUORVEX.HotUpdate;

namespace Shell.Tests.Formats;

public class HotCSVAttributeDictionaryTests
{
    private static KeyValuePair<string, string> Pair(string key, string value) => new(key, value);

    /// <summary>
    /// Refills a new map through Add, so a name that occurred twice in the row would throw here. An
    /// absent key makes the table give null, and the loop then fails.
    /// </summary>
    private static HotCSVAttributeDictionary CellsOf(HotCSVTable table, string key)
    {
        var cells = new HotCSVAttributeDictionary();
        foreach (KeyValuePair<string, string> pair in table[key]!)
        {
            cells.Add(pair.Key, pair.Value);
        }
        return cells;
    }

    [Fact]
    public void AddKeepsInsertionOrderAndRefusesARepeatedName()
    {
        var map = new HotCSVAttributeDictionary { { "z", "1" }, { "a", "2" } };

        Assert.Throws<ArgumentException>(() => map.Add("z", "3"));

        // The refused Add must leave nothing behind: "z" still reads "1" and still comes before
        // "a", so the order is not alphabetical.
        Assert.Equal([Pair("z", "1"), Pair("a", "2")], map);
        Assert.Equal(2, map.Count);
    }

    [Fact]
    public void TheIndexerReplacesInPlaceOrAppends()
    {
        // An index initializer calls the indexer's setter, not Add, so this line already exercises
        // the appending path.
        var map = new HotCSVAttributeDictionary { ["a"] = "1", ["b"] = "2" };

        map["a"] = "9";
        map["c"] = "3";

        Assert.Equal([Pair("a", "9"), Pair("b", "2"), Pair("c", "3")], map);
        Assert.Throws<KeyNotFoundException>(() => map["missing"]);
    }

    [Fact]
    public void NamesCompareOrdinally()
    {
        var map = new HotCSVAttributeDictionary { ["Name"] = "1" };

        Assert.False(map.ContainsKey("name"));
        Assert.True(map.TryGetValue("Name", out string? value));
        Assert.Equal("1", value);
    }

    [Fact]
    public void RemoveKeepsTheOrderOfTheOthers()
    {
        var map = new HotCSVAttributeDictionary { ["a"] = "1", ["b"] = "2", ["c"] = "3" };

        Assert.True(map.Remove("b"));
        Assert.False(map.Remove("b"));
        // "d" goes to the end and does not fill the place that "b" left.
        map["d"] = "4";

        Assert.Equal([Pair("a", "1"), Pair("c", "3"), Pair("d", "4")], map);
        // "c" moved from the third position to the second, so a stale name-to-position lookup
        // would fail here.
        Assert.Equal("3", map["c"]);
        Assert.Equal(["a", "c", "d"], map.Keys);
        Assert.Equal(["1", "3", "4"], map.Values);
    }

    [Fact]
    public void RowsOfOneTableStayIndependentWhenOneOfThemChanges()
    {
        HotCSVTable table = HotCSVTable.CreateTable("t", "id,a,b\n1,x,y\n2,p\n3,m,n");
        HotCSVDataObject first = table["1"]!;
        HotCSVDataObject second = table["2"]!;
        HotCSVDataObject third = table["3"]!;

        first["a"] = "changed";

        Assert.Equal("id:1a:changedb:y", first.ToString());
        Assert.Equal("id:2a:p", second.ToString());
        Assert.Equal("id:3a:mb:n", third.ToString());
        // Row 2 has two cells under three names: a comma follows each cell except one at position
        // 3, which gives "2,p,".
        Assert.Equal("id,a,b\n1,changed,y\n2,p,\n3,m,n", table.GetContent());
    }

    [Fact]
    public void AMapThatLeavesTheSharedNamesTakesItsOwnCopy()
    {
        var header = new HotCSVColumnSchemaProbe(["id", "a", "b"]);
        HotCSVAttributeDictionary shortRow = header.Row("2");
        HotCSVAttributeDictionary fullRow = header.Row("1", "x", "y");

        shortRow["a"] = "follows";     // the shared schema's next name: still shared
        shortRow["zz"] = "leaves";     // not the next name: a private copy
        fullRow.Remove("a");
        // "a" was removed from the middle, so writing it again appends it and the order becomes
        // id, b, a.
        fullRow["a"] = "back";

        Assert.Equal([Pair("id", "2"), Pair("a", "follows"), Pair("zz", "leaves")], shortRow);
        Assert.Equal([Pair("id", "1"), Pair("b", "y"), Pair("a", "back")], fullRow);
        // A row made after both changes still gets id, a, b, which proves that neither change
        // reached the shared schema.
        Assert.Equal([Pair("id", "3"), Pair("a", "p"), Pair("b", "q")], header.Row("3", "p", "q"));
        // The schema's third name is "b", but this row's third cell is "zz", so the schema alone
        // must not answer the lookup.
        Assert.False(shortRow.ContainsKey("b"));
        // The schema knows "a", yet a row with one text ends before it, so the row's own length
        // limits what it contains.
        Assert.False(header.Row("4").ContainsKey("a"));
    }

    [Fact]
    public void ClearEmptiesOnlyThisMap()
    {
        var header = new HotCSVColumnSchemaProbe(["id", "a"]);
        HotCSVAttributeDictionary one = header.Row("1", "x");
        HotCSVAttributeDictionary two = header.Row("2", "y");

        one.Clear();
        one["new"] = "v";

        Assert.Equal([Pair("new", "v")], one);
        Assert.Equal([Pair("id", "2"), Pair("a", "y")], two);
    }

    [Fact]
    public void ChangingTheMapDuringAnEnumerationFails()
    {
        var map = new HotCSVAttributeDictionary { ["a"] = "1", ["b"] = "2" };

        Assert.Throws<InvalidOperationException>(() =>
        {
            foreach (KeyValuePair<string, string> pair in map)
            {
                // The first pass writes the new name "ca", so the map grows while its enumerator
                // is still in use.
                map["c" + pair.Key] = "x";
            }
        });
    }

    [Fact]
    public void ItServesAsAnOrdinaryDictionary()
    {
        IDictionary<string, string> map = new HotCSVAttributeDictionary(new Dictionary<string, string> { ["a"] = "1" });
        map.Add(new KeyValuePair<string, string>("b", "2"));

        Assert.Contains(Pair("b", "2"), map);
        Assert.DoesNotContain(Pair("b", "3"), map);
        // Removing a pair needs both key and value to match. The entry survives this call, as the
        // successful removal after it shows.
        Assert.False(map.Remove(Pair("b", "3")));
        Assert.True(map.Remove(Pair("b", "2")));
        var array = new KeyValuePair<string, string>[2];
        // One pair is left, so offset 1 in an array of two is the last place where the copy fits.
        map.CopyTo(array, 1);
        Assert.Equal(Pair("a", "1"), array[1]);
        Assert.Equal(["a"], map.Keys);
        Assert.Equal(["1"], map.Values);
        Assert.Equal("1", ((IReadOnlyDictionary<string, string>)map).GetValueOrDefault("a"));
    }

    [Fact]
    public void CopiedCellsOfATableRowReadTheSame()
    {
        HotCSVTable table = HotCSVTable.CreateTable("t", "id,a\n1,x");

        Assert.Equal([Pair("id", "1"), Pair("a", "x")], CellsOf(table, "1"));
    }

    /// <summary>Builds rows that share one schema, as <see cref="HotCSVTable.CreateTable"/> does.</summary>
    private sealed class HotCSVColumnSchemaProbe(string[] names)
    {
        private readonly HotCSVColumnSchema _schema = new(names, names.Length);

        /// <summary>
        /// Texts match the schema's names by position, and fewer texts give a shorter row: one text
        /// fills only the first name.
        /// </summary>
        public HotCSVAttributeDictionary Row(params string[] texts) => new(_schema, texts);
    }
}
