using System.Numerics;
using System.Text;

namespace QUORVEX.HotUpdate;

/// <summary>
/// A value of the JSON value model: a text, a number, a boolean or null
/// (<see cref="HotJsonValue"/>), an object (<see cref="HotJsonObject"/>) or an array
/// (<see cref="HotJsonArray"/>). <see cref="ToString"/> writes the one fixed text form that reaches the
/// native SDK: no line breaks; objects as <c>{"a": 1,"b": 2}</c> (", " never between members, ": " between
/// name and value); arrays as <c>[1, 2]</c>; numbers as 64-bit floats in 15-digit general form with "."
/// whatever the culture.
/// </summary>
public abstract class HotJsonNode
{
    private protected HotJsonNode()
    {
    }

    /// <summary>Appends the text form of this value.</summary>
    public abstract void WriteTo(StringBuilder builder);

    /// <summary>The text form of this value.</summary>
    public override string ToString()
    {
        var builder = new StringBuilder();
        WriteTo(builder);
        return builder.ToString();
    }

    /// <summary>
    /// Turns a value into a value of the model, tested in this order: null gives null; a text gives a
    /// text; a value of the model stays itself; a boolean gives true or false; an integer of any width or a
    /// 32- or 64-bit float gives a number held as a 64-bit float. Anything else throws
    /// <see cref="ArgumentException"/> with the message "错误的参数类型!".
    /// </summary>
    public static HotJsonNode FromValue(object? value) => value switch
    {
        null => HotJsonValue.Null,
        string text => new HotJsonValue(text),
        HotJsonNode node => node,
        bool flag => flag ? HotJsonValue.True : HotJsonValue.False,
        int n => new HotJsonValue(n),
        long n => new HotJsonValue(n),
        double n => new HotJsonValue(n),
        float n => new HotJsonValue(n),
        uint n => new HotJsonValue(n),
        ulong n => new HotJsonValue(n),
        short n => new HotJsonValue(n),
        ushort n => new HotJsonValue(n),
        byte n => new HotJsonValue(n),
        sbyte n => new HotJsonValue(n),
        nint n => new HotJsonValue(n),
        nuint n => new HotJsonValue(n),
        Int128 n => new HotJsonValue((double)n),
        UInt128 n => new HotJsonValue((double)n),
        BigInteger n => new HotJsonValue((double)n),
        _ => throw new ArgumentException(HotStringToJson.WRONG_ARGUMENT_TYPE),
    };
}
