/*
 * Checks what HelpshiftWrapper sends over the bridge, reading it back from a BridgeFixture that
 * records calls and log lines. Each test opens its own fixture, calls the wrapper's static methods
 * and then inspects the recorded calls, the log or the exception, so the fixture has to exist
 * before the first wrapper call.
 */
using QUORVEX.Tools.Wrapper;

namespace Shell.Tests.sdkbridge;

public sealed class SupportDeskTests
{
    private const string ObjectName = "Help";

    /// <summary>
    /// The method names behind these delegates matter: they travel as text ("OnShown", "OnClosed",
    /// "OnText"), so renaming one on Receiver.Shapes breaks the first test.
    /// </summary>
    private static readonly HelpshiftWrapper.delSessionBeganCallBack Began = Receiver.Shapes.OnShown;
    private static readonly HelpshiftWrapper.delSessionEndedCallBack Ended = Receiver.Shapes.OnClosed;
    private static readonly HelpshiftWrapper.delDidReceiveNotificationCallBack NewMessages = Receiver.Shapes.OnText;

    [Fact]
    public void TheSessionReceiversAreCodesOneTwoThreeOnTheDeskClassOnly()
    {
        using var bridge = new BridgeFixture();

        HelpshiftWrapper.SetSessionCallBack(ObjectName, Began, Ended, NewMessages);

        Assert.Equal(
            [
                "SubscribeKelvoCallBackFunctions(Int32 1, \"Help\", \"OnShown\")",
                "SubscribeKelvoCallBackFunctions(Int32 2, \"Help\", \"OnClosed\")",
                "SubscribeKelvoCallBackFunctions(Int32 3, \"Help\", \"OnText\")",
            ],
            bridge.Calls.Select(c => $"{c.Method}({string.Join(", ", c.Args.Select(RecordedCall.Describe))})"));
        Assert.All(bridge.Calls, c => Assert.Equal(BridgeFixture.DeskClass, c.ClassName));
    }

    [Fact]
    public void AnAbsentMiddleHandlerFailsToTheCallerAfterTheFirstReceiver()
    {
        using var bridge = new BridgeFixture();

        Assert.Throws<NullReferenceException>(() => HelpshiftWrapper.SetSessionCallBack(ObjectName, Began, null!, NewMessages));

        // Receivers are subscribed in order, so code 1 has already gone out when the null second
        // handler throws, and code 3 is never sent.
        Assert.Equal([1], bridge.Calls.Select(c => (int)c.Args[0]!));
        Assert.Empty(bridge.Log.Entries);
    }

    [Fact]
    public void OffAndroidTheSubscriptionLogsItsOwnLine()
    {
        using var bridge = new BridgeFixture(platform: "Desktop");

        HelpshiftWrapper.SetSessionCallBack(ObjectName, Began, Ended, NewMessages);

        // The message comes from a fresh exception because the runtime may localize it. Three
        // equal lines show that a failed subscription does not stop the next one.
        var line = "[Info] Error when HelpshiftWrapper.SubscribeKelvoCallBackFunctions:" + new NullReferenceException().Message;
        Assert.Equal([line, line, line], bridge.Log.Lines);
        Assert.Throws<NullReferenceException>(() => HelpshiftWrapper.ShowConversation());
    }

    [Fact]
    public void TheContactFlagTravelsAsTheIntegerItIs()
    {
        using var bridge = new BridgeFixture();

        HelpshiftWrapper.ShowFAQs(0);

        Assert.Equal(["Int32 0"], Assert.Single(bridge.Calls).Args.Select(RecordedCall.Describe));
    }
}
