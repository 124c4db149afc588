namespace QUORVEX.HotUpdate;

/// <summary>
/// Turns keys and values into the text of one JSON object, in the fixed text form of the JSON
/// value model (<see cref="HotJsonNode"/>): the properties of the pipeline's analytics events reach the
/// native SDK as this text. No state; safe on any thread.
/// </summary>
/// <remarks>
/// Values: null, a text, a value of the model, a boolean, an integer of any width, or a 32- or 64-bit float
/// (written as a 64-bit float). Any other kind throws <see cref="ArgumentException"/> "错误的参数类型!".
/// With <c>isContaionSign</c> false the outer braces are dropped (a leading "{", then a trailing "}").
/// </remarks>
public static class HotStringToJson
{
    /// <summary>The message of the invalid-argument error for a value of a kind the model cannot take.</summary>
    public const string WRONG_ARGUMENT_TYPE = "错误的参数类型!";

    /// <summary>One member (key i, value i) for each index both arrays have, in index order.</summary>
    public static string ToJson(string[] key, object?[] value, bool isContaionSign)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        var json = new HotJsonObject();
        int count = Math.Min(key.Length, value.Length);
        for (int i = 0; i < count; i++)
        {
            json.Set(key[i], value[i]);
        }
        return Finish(json, isContaionSign);
    }

    /// <summary>One member.</summary>
    public static string ToJson(string key, object? value, bool isContaionSign)
    {
        var json = new HotJsonObject();
        json.Set(key, value);
        return Finish(json, isContaionSign);
    }

    /// <summary>
    /// One member whose value is an array of the given values in order; an empty array gives the member
    /// the value null. (An absent array, which is what the literal <c>null</c> binds to, does the same.)
    /// </summary>
    public static string ToJson(string key, object?[] valueArray, bool isContaionSign)
    {
        var json = new HotJsonObject();
        json.Set(key, ToArray(valueArray));
        return Finish(json, isContaionSign);
    }

    /// <summary>
    /// One member whose value is an array of objects {"id": key,"num": value}, one per map entry in the
    /// map's order; an empty map gives the member the value null. Always with braces.
    /// </summary>
    public static string ToJsonValueArray(string key, IReadOnlyDictionary<int, int> valueArray)
    {
        ArgumentNullException.ThrowIfNull(valueArray);
        HotJsonArray? items = null;
        foreach (KeyValuePair<int, int> entry in valueArray)
        {
            var item = new HotJsonObject();
            item.Set("id", entry.Key);
            item.Set("num", entry.Value);
            items ??= new HotJsonArray();
            items.Add(item);
        }
        var json = new HotJsonObject();
        json.Set(key, items);
        return json.ToString();
    }

    private static HotJsonArray? ToArray(object?[]? values)
    {
        if (values == null || values.Length == 0)
        {
            return null;
        }
        var array = new HotJsonArray();
        foreach (object? value in values)
        {
            array.Add(value);
        }
        return array;
    }

    private static string Finish(HotJsonObject json, bool isContaionSign)
    {
        string text = json.ToString();
        if (isContaionSign)
        {
            return text;
        }
        if (text.StartsWith('{'))
        {
            text = text.Substring(1);
        }
        if (text.EndsWith('}'))
        {
            text = text.Substring(0, text.Length - 1);
        }
        return text;
    }
}
