/*
 * Checks that GDPRTcfTools.String2Unicode drops everything from the first dot, restores the
 * standard Base64 alphabet and padding, and returns the decoded bytes as bits, highest bit first.
 */
using PrivacyWebViewTools;
using TestSupport;

namespace Shell.Tests.Privacy;

public sealed class CoreSegmentBitsTests
{
    /// <summary>
    /// Two characters gain two '=', three gain one and twelve gain none; "BQ" thus decodes to the
    /// single byte 5.
    /// </summary>
    [Theory]
    [InlineData("BQ", "BQ==", "00000101")]
    [InlineData("BQ.ignored!*", "BQ==", "00000101")]
    [InlineData("-_8", "+/8=", "1111101111111111")]
    [InlineData("AAAAAAAAAA", "AAAAAAAAAA==", "00000000000000000000000000000000000000000000000000000000")]
    [InlineData("AAAAAAAAAAAA", "AAAAAAAAAAAA", "000000000000000000000000000000000000000000000000000000000000000000000000")]
    [InlineData("gP8", "gP8=", "1000000011111111")]
    public void TheCoreSegmentIsRepairedPaddedAndTurnedIntoBits(string source, string decoded, string bits)
    {
        using var host = new TestHost();
        using var log = new LogCapture();

        Assert.Equal(bits, GDPRTcfTools.String2Unicode(source));
        Assert.Equal([$"XQW lenth: {decoded.Length}sss :{decoded}", "XQW UNICODE: " + bits], log.Messages(Engine.LogType.Info));
    }
}
