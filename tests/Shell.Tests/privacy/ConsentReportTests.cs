/*
 * Exercises GDPRTcfTools.HandleGDPRAbout with consent strings built bit by bit through BitPattern.
 * A PrivacyDevice holds the string, the singleton reads it from there, and the tests compare the
 * SDK calls and the XQW log lines that result. The device must exist before the call and lasts
 * until its using scope ends. Further cases cover an absent string, strings that are too short or
 * cannot be decoded, another platform and repeated calls.
 */
using NativeSdk;
using NativeSdk.Classes;
using PrivacyWebViewTools;

namespace Shell.Tests.Privacy;

public sealed class ConsentReportTests
{
    private const string Event = "gga_GDPR_TCF";

    /// <summary>
    /// Screen 1 gives Continue whatever the other bits are. On the other screens a zero at an
    /// examined position gives Confirm choice and the lowest such position is logged, so "185,161"
    /// reports 161. Zeros at 176, 179, 200 and 263 still give Accept All, which shows that those
    /// positions are not examined.
    /// </summary>
    [Theory]
    [InlineData('1', 1, "", "Continue", null)]
    [InlineData('0', 1, "", "Continue", null)]
    [InlineData('1', 1, "140,152,161,177,185", "Continue", null)]
    [InlineData('1', 0, "176,179", "Accept All", null)]
    [InlineData('1', 2, "176,179", "Accept All", null)]
    [InlineData('1', 3, "176,179,200,263", "Accept All", null)]
    [InlineData('1', 2, "140", "Confirm choice", 140)]
    [InlineData('1', 0, "181", "Confirm choice", 181)]
    [InlineData('1', 3, "185,161", "Confirm choice", 161)]
    [InlineData('1', 0, "178", "Confirm choice", 178)]
    [InlineData('0', 2, "", "Confirm choice", 140)]
    public void TheScreenAndTheExaminedPositionsChooseTheButton(char background, int screen, string flipped, string button, int? firstZero)
    {
        // An empty list leaves no entries here, where int.Parse on an empty text would throw.
        var flips = flipped.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToList();
        var bits = BitPattern.Bits(background, BitPattern.CoreLength, flips).ToCharArray();
        // Set after the flips, so neither they nor the background can alter the screen number: 2
        // is binary 10 and puts '1' at 106 and '0' at 107.
        bits[106] = (screen & 2) != 0 ? '1' : '0';
        bits[107] = (screen & 1) != 0 ? '1' : '0';
        var core = BitPattern.ToBase64Url(new string(bits));
        using var device = new PrivacyDevice(p => p with { TcfString = core + ".IFoEUQQgAIQwgIwQABAEAAAAOIAACAIAAAAA" });

        FrameSingleton<GDPRTcfTools>.GetInstance().HandleGDPRAbout();

        var properties = "{\"button\": \"" + button + "\"}";
        Assert.Equal([[Event, properties]], device.Sdk.ArgumentsOf("TGE"));
        Assert.Equal([[Event, properties]], device.Sdk.ArgumentsOf("fiEBt"));
        string[] decision = screen == 1
            ? ["XQW consentScreen : 1", "XQW Is continue"]
            : [$"XQW consentScreen : {screen}", .. firstZero is { } p ? new[] { $"XQW pos :{p}" } : [], $"XQW Is Accept All :{(firstZero is null ? "True" : "False")}"];
        // 264 bits are 33 bytes, which make exactly 44 Base64 characters, so the expected text
        // needs no '=' and only the two URL-safe characters are swapped back.
        Assert.Equal(["XQW lenth: 44sss :" + core.Replace('-', '+').Replace('_', '/'), "XQW UNICODE: " + new string(bits), .. decision], device.Lines("XQW"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void WithoutAConsentStringNothingIsLoggedOrSent(string? stored)
    {
        using var device = new PrivacyDevice(p => p with { TcfString = stored });

        FrameSingleton<GDPRTcfTools>.GetInstance().HandleGDPRAbout();

        Assert.Empty(device.Lines("XQW"));
        Assert.Empty(device.Sdk.Methods);
    }

    /// <summary>
    /// With 96 bits the read of position 106 already fails. With 160 the zeros at 106 and 107 give
    /// screen 0, and the failure comes at an examined position past 159.
    /// </summary>
    [Theory]
    [InlineData(96, new[] { "XQW lenth", "XQW UNICODE" })]
    [InlineData(160, new[] { "XQW lenth", "XQW UNICODE", "XQW consentScreen : 0" })]
    public void ABitStringTooShortRaisesToTheCallerAfterItsLines(int length, string[] lines)
    {
        var core = BitPattern.ToBase64Url(BitPattern.Bits('1', length, new[] { 106, 107 }.Where(p => p < length)));
        using var device = new PrivacyDevice(p => p with { TcfString = core });

        Assert.Throws<IndexOutOfRangeException>(FrameSingleton<GDPRTcfTools>.GetInstance().HandleGDPRAbout);

        Assert.Equal(lines, device.Lines("XQW").Select(l => l.StartsWith("XQW consentScreen", StringComparison.Ordinal) ? l : l[..l.IndexOf(':')].TrimEnd()));
        Assert.Empty(device.Sdk.ArgumentsOf("TGE"));
    }

    [Fact]
    public void ACoreSegmentThatIsNotBase64RaisesAndSendsNothing()
    {
        using var device = new PrivacyDevice(p => p with { TcfString = "C!!!.AAAA" });

        Assert.Throws<FormatException>(FrameSingleton<GDPRTcfTools>.GetInstance().HandleGDPRAbout);

        Assert.Empty(device.Sdk.ArgumentsOf("TGE"));
    }

    [Fact]
    public void OffAndroidTheConsentStringCannotBeRead()
    {
        using var device = new PrivacyDevice(platform: "Windows");

        Assert.Throws<NullReferenceException>(() => FrameSingleton<GDPRTcfTools>.GetInstance().GetTcfString());
    }

    [Fact]
    public void EachCallReadsTheCurrentStringOfTheRun()
    {
        // The leading ones make the first character '_', so putting 'A' there gives the first run
        // a different string.
        var accept = BitPattern.ToBase64Url(BitPattern.Bits('1', BitPattern.CoreLength, [106, 107]));
        using (new PrivacyDevice(p => p with { TcfString = "A" + accept[1..] }))
        {
            Assert.Equal("A" + accept[1..], FrameSingleton<GDPRTcfTools>.GetInstance().GetTcfString());
        }

        using var device = new PrivacyDevice(p => p with { TcfString = accept });
        FrameSingleton<GDPRTcfTools>.GetInstance().HandleGDPRAbout();
        FrameSingleton<GDPRTcfTools>.GetInstance().HandleGDPRAbout();

        Assert.Equal(2, device.Sdk.ArgumentsOf("TGE").Count);
        Assert.Equal(accept, new Engine.Android.AndroidJavaClass(GdprTcfToolsClass.ClassName).CallStatic<string>("getTcfString"));
    }
}
