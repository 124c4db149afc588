using System.Globalization;

namespace QUORVEX.HotUpdate;

/// <summary>
/// Culture-independent number parsing. Every function reads with the invariant culture, so a
/// device whose language writes decimals with a comma still reads "1.5" as one and a half.
/// </summary>
/// <remarks>
/// Accepted: white space around the number and a leading sign; the floating forms also take a decimal
/// point ".", an exponent and "," as a thousands separator. Anything else, the empty text included, throws
/// <see cref="FormatException"/>; an integer out of range throws <see cref="OverflowException"/>. An absent
/// text (null) is a caller error and throws <see cref="ArgumentNullException"/>.
/// </remarks>
public static class HotExtension
{
    private const NumberStyles IntegerStyle = NumberStyles.Integer;
    private const NumberStyles FloatStyle = NumberStyles.Float | NumberStyles.AllowThousands;

    public static int IntParse(string s) => int.Parse(s, IntegerStyle, CultureInfo.InvariantCulture);

    public static float FloatParse(string s) => float.Parse(s, FloatStyle, CultureInfo.InvariantCulture);

    public static long LongParse(string s) => long.Parse(s, IntegerStyle, CultureInfo.InvariantCulture);

    public static double DoubleParse(string s) => double.Parse(s, FloatStyle, CultureInfo.InvariantCulture);
}
