/*
 * Pins which texts the number parsers of HotExtension accept and which exception the others raise.
 * The integer forms take surrounding spaces and a sign, but no point, thousands comma or hex
 * prefix; the floating forms take a point, an exponent and commas. Malformed text must give
 * FormatException, while a well-formed integer beyond its type's range gives OverflowException.
 */
using QUORVEX.HotUpdate;

namespace Shell.Tests.Formats;

public class HotExtensionTests
{
    [Theory]
    [InlineData("12", 12)]
    [InlineData(" -7 ", -7)]
    [InlineData("+3", 3)]
    [InlineData("2147483647", int.MaxValue)]
    [InlineData("-2147483648", int.MinValue)]
    public void IntParseAcceptsSpacesAndASign(string text, int expected)
    {
        Assert.Equal(expected, HotExtension.IntParse(text));
    }

    [Theory]
    [InlineData("")]
    [InlineData(" ")]
    [InlineData("1.5")]
    [InlineData("1,000")]
    [InlineData("0x10")]
    [InlineData("1 2")]
    public void IntParseRefusesOtherText(string text)
    {
        Assert.Throws<FormatException>(() => HotExtension.IntParse(text));
        Assert.Throws<FormatException>(() => HotExtension.LongParse(text));
    }

    [Fact]
    public void IntegersOutOfRangeOverflow()
    {
        // One above int.MaxValue, and on the next line one above long.MaxValue; the smallest long
        // must still parse.
        Assert.Throws<OverflowException>(() => HotExtension.IntParse("2147483648"));
        Assert.Throws<OverflowException>(() => HotExtension.LongParse("9223372036854775808"));
        Assert.Equal(long.MinValue, HotExtension.LongParse("-9223372036854775808"));
    }

    [Theory]
    [InlineData("1.5", 1.5)]
    [InlineData(" -0.25 ", -0.25)]
    [InlineData("1e3", 1000)]
    [InlineData("2.5E-2", 0.025)]
    [InlineData("1,234.5", 1234.5)]
    [InlineData(".5", 0.5)]
    public void FloatingFormsTakeAPointAnExponentAndThousands(string text, double expected)
    {
        // German swaps the roles of point and comma, so a parser following the current culture
        // would read "1.5" as 15.
        using var scope = new CultureScope("de-DE");

        Assert.Equal(expected, HotExtension.DoubleParse(text));
        Assert.Equal((float)expected, HotExtension.FloatParse(text));
    }

    [Theory]
    [InlineData("")]
    [InlineData("abc")]
    [InlineData("1.5.5")]
    [InlineData("1;5")]
    public void FloatingFormsRefuseOtherText(string text)
    {
        Assert.Throws<FormatException>(() => HotExtension.DoubleParse(text));
        Assert.Throws<FormatException>(() => HotExtension.FloatParse(text));
    }
}
