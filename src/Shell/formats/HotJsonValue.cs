using System.Globalization;
using System.Text;

namespace QUORVEX.HotUpdate;

/// <summary>A scalar value of the JSON value model: a text, a number (a 64-bit float), a boolean or null.</summary>
public sealed class HotJsonValue : HotJsonNode
{
    public static readonly HotJsonValue Null = new(HotJsonValueKind.Null, null, 0);
    public static readonly HotJsonValue True = new(HotJsonValueKind.Boolean, null, 1);
    public static readonly HotJsonValue False = new(HotJsonValueKind.Boolean, null, 0);

    private readonly string? _text;
    private readonly double _number;

    private HotJsonValue(HotJsonValueKind kind, string? text, double number)
    {
        Kind = kind;
        _text = text;
        _number = number;
    }

    /// <summary>A text value; an absent text gives a null value.</summary>
    public HotJsonValue(string? text)
        : this(text == null ? HotJsonValueKind.Null : HotJsonValueKind.Text, text, 0)
    {
    }

    /// <summary>A number value.</summary>
    public HotJsonValue(double number)
        : this(HotJsonValueKind.Number, null, number)
    {
    }

    public HotJsonValueKind Kind { get; }

    /// <summary>The text of a text value; null for the other kinds.</summary>
    public string? Text => _text;

    /// <summary>The number of a number value (1 or 0 for a boolean, 0 otherwise).</summary>
    public double Number => _number;

    /// <summary>The truth of a boolean value (false for the other kinds).</summary>
    public bool Boolean => Kind == HotJsonValueKind.Boolean && _number != 0;

    public override void WriteTo(StringBuilder builder)
    {
        switch (Kind)
        {
            case HotJsonValueKind.Text:
                WriteText(builder, _text!);
                break;
            case HotJsonValueKind.Number:
                WriteNumber(builder, _number);
                break;
            case HotJsonValueKind.Boolean:
                builder.Append(_number != 0 ? "true" : "false");
                break;
            default:
                builder.Append("null");
                break;
        }
    }

    /// <summary>
    /// A number in general form with at most 15 significant digits, "." as decimal point and exponent
    /// notation ("E", sign, at least two digits) when the exponent is 15 or more or -5 or less. Negative
    /// zero is written "0"; not-a-number and the infinities, which JSON cannot hold, are written "null".
    /// </summary>
    internal static void WriteNumber(StringBuilder builder, double number)
    {
        if (!double.IsFinite(number))
        {
            builder.Append("null");
            return;
        }
        if (number == 0)
        {
            builder.Append('0');
            return;
        }
        Span<char> digits = stackalloc char[32];
        if (number.TryFormat(digits, out int written, "G15", CultureInfo.InvariantCulture))
        {
            builder.Append(digits.Slice(0, written));
        }
        else
        {
            builder.Append(number.ToString("G15", CultureInfo.InvariantCulture));
        }
    }

    /// <summary>
    /// A text between quotation marks; the quotation mark, the reverse solidus and the control characters
    /// below U+0020 are escaped (\b \t \n \f \r, or \u00XX), every other character is written unchanged.
    /// </summary>
    internal static void WriteText(StringBuilder builder, string text)
    {
        builder.Append('"');
        ReadOnlySpan<char> rest = text;
        while (true)
        {
            int at = IndexOfEscaped(rest);
            if (at < 0)
            {
                builder.Append(rest);
                break;
            }
            builder.Append(rest.Slice(0, at));
            char c = rest[at];
            switch (c)
            {
                case '"': builder.Append("\\\""); break;
                case '\\': builder.Append("\\\\"); break;
                case '\b': builder.Append("\\b"); break;
                case '\t': builder.Append("\\t"); break;
                case '\n': builder.Append("\\n"); break;
                case '\f': builder.Append("\\f"); break;
                case '\r': builder.Append("\\r"); break;
                default:
                    builder.Append("\\u00").Append(HexDigit(c >> 4)).Append(HexDigit(c & 0xF));
                    break;
            }
            rest = rest.Slice(at + 1);
        }
        builder.Append('"');
    }

    private static int IndexOfEscaped(ReadOnlySpan<char> text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c < ' ' || c == '"' || c == '\\')
            {
                return i;
            }
        }
        return -1;
    }

    private static char HexDigit(int value) => (char)(value < 10 ? '0' + value : 'a' + value - 10);
}
