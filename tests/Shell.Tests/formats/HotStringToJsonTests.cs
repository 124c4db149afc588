/*
 * Pins, character by character, the text HotStringToJson writes, since callers may splice it into
 * other text and then depend on its spacing. Tests compare whole strings, and where escaping or
 * structure matters they also read the result back with System.Text.Json as an independent judge
 * of validity. ToJson is exercised both with a single value and with an array of values for one
 * key, and with parallel arrays of keys and values; its last argument decides whether the outer
 * braces stay. CultureScope wraps the tests whose result must not follow the current culture.
 */
using System.Text.Json;
using QUORVEX.HotUpdate;

namespace Shell.Tests.Formats;

public class HotStringToJsonTests
{
    // ---- The whole results of the Part -----------------------------------------------------------

    [Fact]
    public void ThePipelinesFileAndErrorProperties()
    {
        // Keys and values pair up by index. A colon is followed by a space, but the comma between
        // members is not.
        Assert.Equal(
            "{\"file\": \"GameMain\",\"error\": \"timeout\"}",
            HotStringToJson.ToJson(["file", "error"], ["GameMain", "timeout"], true));
    }

    [Fact]
    public void OneKeyWithBracesDropped()
    {
        // Without the outer braces the result is a fragment, not a JSON document, so only its text
        // can be compared.
        Assert.Equal("\"a\": 1", HotStringToJson.ToJson("a", 1, false));
    }

    [Fact]
    public void OneKeyWithAnArrayOfValues()
    {
        // Array elements are separated by a comma and a space, unlike object members.
        Assert.Equal("{\"a\": [1, true, null]}", HotStringToJson.ToJson("a", [1, true, null], true));
    }

    [Fact]
    public void TheValueArrayOperation()
    {
        // Each map entry becomes one object, with the entry's key under "id" and its value under
        // "num".
        var map = new Dictionary<int, int> { [1] = 2, [3] = 4 };

        Assert.Equal(
            "{\"items\": [{\"id\": 1,\"num\": 2}, {\"id\": 3,\"num\": 4}]}",
            HotStringToJson.ToJsonValueArray("items", map));
    }

    [Fact]
    public void AnObjectValueWithBracesDropped()
    {
        // The nested object keeps its own braces; the flag reaches only the outermost pair.
        var inner = new HotJsonObject();
        inner.Set("b", 1);

        Assert.Equal("\"a\": {\"b\": 1}", HotStringToJson.ToJson("a", inner, false));
    }

    // ---- Numbers -----------------------------------------------------------------------------------

    public static TheoryData<object, string> Numbers => new()
    {
        { 3, "3" },
        { -12, "-12" },
        { 1.5, "1.5" },
        { 0.0001, "0.0001" },
        { 0.00001, "1E-05" },
        { 1e15, "1E+15" },
        { 123456789012345L, "123456789012345" },
        { 1.0 / 3.0, "0.333333333333333" },
        { 2.5E-07, "2.5E-07" },
        { 999999999999999L, "999999999999999" },
        { 1234567890123456L, "1.23456789012346E+15" },
        { -0.00001234, "-1.234E-05" },
        { 0.1 + 0.2, "0.3" },
        { 100.0, "100" },
        { 1.5f, "1.5" },
        { 0.1f, "0.100000001490116" },
        { (byte)255, "255" },
        { (sbyte)-8, "-8" },
        { (short)-300, "-300" },
        { (ushort)60000, "60000" },
        { 4000000000u, "4000000000" },
        { long.MaxValue, "9.22337203685478E+18" },
        { ulong.MaxValue, "1.84467440737096E+19" },
        { 1e300, "1E+300" },
        { 0.0, "0" },
        { -0.0, "0" },
    };

    /// <summary>
    /// Integers follow the same rule as doubles: 999999999999999 has 15 digits and stays plain,
    /// while 1234567890123456 has 16, is rounded and turns to the exponent form
    /// 1.23456789012346E+15. Small values switch between 0.0001 and 1E-05. A float is widened to
    /// double first, which is why 0.1f shows the digits 0.100000001490116, and negative zero loses
    /// its sign.
    /// </summary>
    [Theory]
    [MemberData(nameof(Numbers))]
    public void NumbersUseThe15DigitGeneralForm(object number, string text)
    {
        Assert.Equal("{\"n\": " + text + "}", HotStringToJson.ToJson("n", number, true));
    }

    [Theory]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    [InlineData("ar-SA")]
    [InlineData("fa-IR")]
    public void NumbersDoNotDependOnTheCulture(string culture)
    {
        // German and French write a decimal comma, and the Arabic and Persian cultures can also
        // change the minus sign; either would break the JSON.
        using var scope = new CultureScope(culture);

        Assert.Equal("\"a\": 1.5", HotStringToJson.ToJson("a", 1.5, false));
        Assert.Equal("\"a\": -1.25E-07", HotStringToJson.ToJson("a", -1.25e-7, false));
        Assert.Equal("\"a\": [1234567.5, -3]", HotStringToJson.ToJson("a", [1234567.5, -3], false));
    }

    [Fact]
    public void NotANumberAndTheInfinitiesAreWrittenAsNull()
    {
        // JSON has no literal for these values, so writing their usual text would make the whole
        // document unreadable.
        Assert.Equal("{\"a\": [null, null, null]}",
            HotStringToJson.ToJson("a", [double.NaN, double.PositiveInfinity, float.NegativeInfinity], true));
    }

    // ---- Texts and escaping ------------------------------------------------------------------------

    [Fact]
    public void AFailureTextWithAQuoteOrALineBreakIsEscapedIntoValidJson()
    {
        // Combines quotes, a carriage return and line feed, backslashes, a tab and two control
        // characters that have no short escape.
        const string failure = "HTTP \"404\"\r\nnot found\\ at C:\\path\ttab\u0001\u001f end";

        string json = HotStringToJson.ToJson(["file", "error"], ["GameMain", failure], true);

        Assert.DoesNotContain('\n', json);
        using JsonDocument document = JsonDocument.Parse(json);
        Assert.Equal("GameMain", document.RootElement.GetProperty("file").GetString());
        Assert.Equal(failure, document.RootElement.GetProperty("error").GetString());
        Assert.Contains("\\\"404\\\"\\r\\nnot found\\\\ at C:\\\\path\\ttab\\u0001\\u001f end", json);
    }

    [Fact]
    public void NonAsciiAndOtherCharactersAreWrittenUnchanged()
    {
        // All of these are legal unescaped inside a JSON string, including U+007F, U+2028 and the
        // surrogate pair of the emoji. The default encoder of System.Text.Json would escape many
        // of them, so its output could not stand in for this one.
        const string text = "下载失败 é </script> ' & \u007f \u2028 😀";

        string json = HotStringToJson.ToJson("错误", text, true);

        Assert.Equal("{\"错误\": \"" + text + "\"}", json);
        using JsonDocument document = JsonDocument.Parse(json);
        Assert.Equal(text, document.RootElement.GetProperty("错误").GetString());
    }

    [Fact]
    public void MemberNamesAreEscapedToo()
    {
        // A name goes through the same escaping as a value; a bare quote in it would end the name
        // early.
        string json = HotStringToJson.ToJson("a\"b\\c\n", "v", true);

        Assert.Equal("{\"a\\\"b\\\\c\\n\": \"v\"}", json);
        using JsonDocument document = JsonDocument.Parse(json);
        Assert.Equal("v", document.RootElement.GetProperty("a\"b\\c\n").GetString());
    }

    [Fact]
    public void AllValueKindsTogetherAreValidJson()
    {
        var inner = new HotJsonObject();
        // Empty containers set as values are written as [] and {}, in contrast to an empty plain
        // array passed for a key, which becomes null.
        inner.Set("x", new HotJsonArray());
        inner.Set("y", new HotJsonObject());
        var array = new HotJsonArray { 1, "two", false, null };

        string json = HotStringToJson.ToJson(["s", "n", "t", "f", "z", "o", "a"], ["text", 2.5, true, false, null, inner, array], true);

        Assert.Equal(
            "{\"s\": \"text\",\"n\": 2.5,\"t\": true,\"f\": false,\"z\": null,\"o\": {\"x\": [],\"y\": {}},\"a\": [1, \"two\", false, null]}",
            json);
        using JsonDocument document = JsonDocument.Parse(json);
        // Counting the parsed members shows that nested members and commas did not leak into the
        // outer object.
        Assert.Equal(7, document.RootElement.EnumerateObject().Count());
    }

    // ---- Members -----------------------------------------------------------------------------------

    [Fact]
    public void MembersDifferingOnlyInCaseAreOneMemberWithTheFirstSpelling()
    {
        // The later value wins, but the name keeps the spelling under which it was first added.
        Assert.Equal("{\"Name\": 2}", HotStringToJson.ToJson(["Name", "name"], [1, 2], true));
    }

    [Fact]
    public void AReplacedMemberKeepsItsPlace()
    {
        // "A" matches "a" and overwrites the value in the first place, so 9 appears there and not
        // after "c".
        Assert.Equal(
            "{\"a\": 9,\"b\": 2,\"c\": 3}",
            HotStringToJson.ToJson(["a", "b", "c", "A"], [1, 2, 3, 9], true));
    }

    [Fact]
    public void CaseInsensitiveReplacementHoldsInLargeObjects()
    {
        // There are 22 keys but 20 distinct names: "KEY3" at index 20 hits member 3 and "Key19" at
        // index 21 hits member 19. As each value equals its index, those members must end up
        // holding 20 and 21.
        string[] keys = Enumerable.Range(0, 20).Select(i => "key" + i).Append("KEY3").Append("Key19").ToArray();
        object?[] values = Enumerable.Range(0, 22).Select(i => (object?)i).ToArray();

        string json = HotStringToJson.ToJson(keys, values, true);

        using JsonDocument document = JsonDocument.Parse(json);
        JsonProperty[] members = document.RootElement.EnumerateObject().ToArray();
        Assert.Equal(20, members.Length);
        Assert.Equal("key3", members[3].Name);
        Assert.Equal(20, members[3].Value.GetInt32());
        Assert.Equal("key19", members[19].Name);
        Assert.Equal(21, members[19].Value.GetInt32());
    }

    [Fact]
    public void CaseFoldingIsOrdinal()
    {
        using var scope = new CultureScope("tr-TR");

        // Under the Turkish culture "i" and "\u0130" would fold together; ordinally they are two names.
        Assert.Equal("{\"i\": 1,\"\u0130\": 2}", HotStringToJson.ToJson(["i", "\u0130"], [1, 2], true));
        // Turkish upper-casing turns "title" into a word with a dotted capital I, so a
        // culture-aware comparison would keep two members here.
        Assert.Equal("{\"title\": 2}", HotStringToJson.ToJson(["title", "TITLE"], [1, 2], true));
    }

    [Fact]
    public void ExtraKeysOrValuesAreIgnored()
    {
        // Pairing stops at the end of the shorter array, whichever of the two it is.
        Assert.Equal("{\"a\": 1,\"b\": 2}", HotStringToJson.ToJson(["a", "b", "c"], [1, 2], true));
        Assert.Equal("{\"a\": 1}", HotStringToJson.ToJson(["a"], [1, 2, 3], true));
    }

    [Fact]
    public void EmptyKeysGiveAnEmptyObjectOrTheEmptyText()
    {
        Assert.Equal("{}", HotStringToJson.ToJson([], [], true));
        // With no members and no braces nothing is left to write, so the result is the empty
        // string and not null.
        Assert.Equal("", HotStringToJson.ToJson([], [], false));
    }

    [Fact]
    public void TheArrayOperationWithAnEmptyArrayGivesNull()
    {
        // The static type object[] selects the overload for an array of values.
        Assert.Equal("{\"a\": null}", HotStringToJson.ToJson("a", Array.Empty<object>(), true));
        Assert.Equal("\"a\": null", HotStringToJson.ToJson("a", Array.Empty<object>(), false));
    }

    [Fact]
    public void ANullValueIsNull()
    {
        // The cast selects the overload for a single value. The bare null on the next line binds
        // to the more specific array overload, so both paths are covered.
        Assert.Equal("{\"a\": null}", HotStringToJson.ToJson("a", (object?)null, true));
        Assert.Equal("{\"a\": null}", HotStringToJson.ToJson("a", null!, true));
    }

    [Fact]
    public void TheValueArrayOperationWithAnEmptyMapGivesNullAndAlwaysKeepsBraces()
    {
        // This operation takes no brace flag, so the outer pair is present even when there is
        // nothing to list.
        Assert.Equal("{\"items\": null}", HotStringToJson.ToJsonValueArray("items", new Dictionary<int, int>()));
    }

    [Fact]
    public void TheValueArrayOperationFollowsTheMapsOrder()
    {
        // The keys 5, 2, 9 are in neither ascending nor descending order, so sorting them either
        // way would show.
        var map = new OrderedDictionary<int, int> { [5] = -1, [2] = 0, [9] = 7 };

        Assert.Equal(
            "{\"v\": [{\"id\": 5,\"num\": -1}, {\"id\": 2,\"num\": 0}, {\"id\": 9,\"num\": 7}]}",
            HotStringToJson.ToJsonValueArray("v", map));
    }

    [Fact]
    public void BracesDroppedRemovesOnlyTheOuterPair()
    {
        // Trimming braces off both ends of {"a": {}} would take two closing ones and leave "a": {
        // behind; exactly one character must go from each end.
        Assert.Equal("\"a\": {}", HotStringToJson.ToJson("a", new HotJsonObject(), false));
        Assert.Equal("\"a\": \"{x}\"", HotStringToJson.ToJson("a", "{x}", false));
    }

    // ---- Failures ----------------------------------------------------------------------------------

    public static TheoryData<object> WrongKinds => new()
    {
        1.5m,
        'c',
        DateTime.UnixEpoch,
        new int[] { 1, 2 },
        new List<object> { 1 },
        DayOfWeek.Monday,
        new object(),
    };

    /// <summary>
    /// Supported kinds are matched by type, not by what could be converted: a decimal is refused
    /// although it is a number, and an int[] is refused because an array of a value type is not an
    /// object[].
    /// </summary>
    [Theory]
    [MemberData(nameof(WrongKinds))]
    public void AValueOfAnotherKindFailsWithTheInvalidArgumentError(object value)
    {
        // Assert.Throws wants exactly ArgumentException, not a derived type. The exact message
        // also rules out a parameter name, which the exception would append to it. The value is
        // then tried among parallel values and as an array element, as each position must refuse
        // it.
        var error = Assert.Throws<ArgumentException>(() => HotStringToJson.ToJson("a", value, true));
        Assert.Equal("错误的参数类型!", error.Message);

        error = Assert.Throws<ArgumentException>(() => HotStringToJson.ToJson(["a"], [value], true));
        Assert.Equal("错误的参数类型!", error.Message);

        error = Assert.Throws<ArgumentException>(() => HotStringToJson.ToJson("a", [1, value], true));
        Assert.Equal("错误的参数类型!", error.Message);
    }
}
