/*
 * Checks how QVSDK reads the installed SDK version, compares it with a required one and uses the
 * result to gate newer operations. The fixture's Answers.InstalledVersion plays the version the
 * SDK reports, so it is set before the call under test. AllCalls includes the getSDKVersion query
 * while Calls leaves it out, which lets the tests tell asking for the version from sending the
 * operation.
 */
using Engine;
using QUORVEX.Tools.Wrapper;

namespace Shell.Tests.sdkbridge;

public sealed class VersionTests
{
    private const string ErrorPrefix = "-----isQVSDKVersionUpperEqual-----Invalid params on [isQVSDKVersionUpperEqual]:";

    /// <summary>
    /// Pieces are compared as numbers from the left, so 10 beats 9, and the comparison stops at the
    /// shorter version: "3.7" satisfies "3.7.4" because 3 and 7 match and no third piece is
    /// compared. A leading v is ignored, and the last row shows that blanks and a plus sign still
    /// parse.
    /// </summary>
    [Theory]
    [InlineData("3.7.16", "3.7.4", true)]
    [InlineData("v3.7.4", "3.7.4", true)]
    [InlineData("3.7.4", "v3.7.4", true)]
    [InlineData("3.7", "3.7.4", true)]
    [InlineData("3.7.4", "3.7", true)]
    [InlineData("3.6.9", "3.7.4", false)]
    [InlineData("4", "3.9.9", true)]
    [InlineData("3.7.3", "3.7.4", false)]
    [InlineData("10.0.0", "9.99.99", true)]
    [InlineData(" 3.7.4 ", "3.7.+4", true)]
    public void VersionsCompareNumericallyOverThePiecesBothHave(string installed, string required, bool expected)
    {
        using var bridge = new BridgeFixture();
        bridge.Answers.InstalledVersion = installed;

        Assert.Equal(expected, QVSDK.isQVSDKVersionUpperEqual(required));
        Assert.Empty(bridge.Log.Entries);
        Assert.Equal("getSDKVersion", Assert.Single(bridge.AllCalls).Method);
    }

    /// <summary>
    /// Unparsable pieces here are a suffix, an empty text, a letter, a number too large for a
    /// 32-bit integer and the gap between two dots. The third row logs "3.7.x" for "v3.7.x", so the
    /// v is gone before the error is written.
    /// </summary>
    [Theory]
    [InlineData("3.7.4-beta", "3.7.4", "3.7.4")]
    [InlineData("", "3.7.4", "3.7.4")]
    [InlineData("3.7.4", "v3.7.x", "3.7.x")]
    [InlineData("3.99999999999.0", "3.1", "3.1")]
    [InlineData("3..4", "3.7.4", "3.7.4")]
    public void APieceThatIsNotANumberLogsTheRequiredVersionAndReadsAsOlder(string installed, string required, string logged)
    {
        using var bridge = new BridgeFixture();
        bridge.Answers.InstalledVersion = installed;

        Assert.False(QVSDK.isQVSDKVersionUpperEqual(required));
        Assert.Equal([$"[Error] {ErrorPrefix}{logged}"], bridge.Log.Lines);
    }

    [Fact]
    public void AnAbsentVersionOnEitherSideFailsToTheCaller()
    {
        using var bridge = new BridgeFixture();
        Assert.Throws<NullReferenceException>(() => QVSDK.isQVSDKVersionUpperEqual(null!));

        // A null version is not treated like an unparsable one: it throws and logs nothing,
        // whichever side it comes from.
        bridge.Answers.InstalledVersion = null;
        Assert.Throws<NullReferenceException>(() => QVSDK.isQVSDKVersionUpperEqual("3.7.4"));
        Assert.Empty(bridge.Log.Entries);
    }

    [Fact]
    public void TheInstalledVersionIsTheSdksOwnText()
    {
        using var bridge = new BridgeFixture();
        bridge.Answers.InstalledVersion = "v4.1.4";

        Assert.Equal("v4.1.4", QVSDK.getQVSDKVersion());
    }

    /// <summary>A gated operation, the newest version that is too old, the first that is enough, and the answer below the gate.</summary>
    public static TheoryData<string, string, string, object?> Gates => new()
    {
        { "getFirstLoadedAdPrice(int adFormat) → double", "3.6.3", "3.6.4", -1.0 },
        { "getAdsDayRevenue(int day) → string", "3.6.4", "3.6.5", "" },
        { "FacebookEventWithValue(string eventName, double dbvalue)", "3.7.3", "3.7.4", null },
        { "FacebookEventWithValue(string eventName, double dbvalue, string jsonProperty)", "3.7.15", "3.7.16", null },
        { "getANRResult() → string", "3.5.1", "3.5.2", "" },
        { "getCmgnmXds() → string", "4.1.3", "4.1.4", "" },
    };

    [Theory]
    [MemberData(nameof(Gates))]
    public void AGatedOperationSendsNothingBelowItsVersionAndCallsFromItOn(string row, string tooOld, string enough, object? belowAnswer)
    {
        using var bridge = new BridgeFixture();
        var operation = Operation.Find(row);
        var args = operation.SampleArguments();

        bridge.Answers.InstalledVersion = tooOld;
        Assert.Equal(belowAnswer, operation.Invoke(args));
        Assert.Equal(["getSDKVersion"], bridge.AllCalls.Select(c => c.Method));

        // Without this the recorded query from the refused call would still be first in the list,
        // and the checks below would not prove that the second call asked again.
        bridge.ClearCalls();
        bridge.Answers.InstalledVersion = enough;
        operation.Invoke(args);
        Assert.Equal("getSDKVersion", bridge.AllCalls[0].Method);
        Assert.Single(bridge.Calls);
        Assert.Empty(bridge.Log.Messages(LogType.Error));
    }

    [Fact]
    public void TheTwoArgumentFacebookValueEventSendsWhereTheThreeArgumentOneDoesNot()
    {
        using var bridge = new BridgeFixture();
        // 3.7.15 lies between the two gates, 3.7.4 for two arguments and 3.7.16 for three, so
        // exactly one of the overloads gets through.
        bridge.Answers.InstalledVersion = "3.7.15";

        QVSDK.FacebookEventWithValue("purchase", 1.5);
        QVSDK.FacebookEventWithValue("purchase", 1.5, "{}");

        var call = Assert.Single(bridge.Calls);
        Assert.Equal(["\"purchase\"", "Double 1.5"], call.Args.Select(RecordedCall.Describe));
    }
}
