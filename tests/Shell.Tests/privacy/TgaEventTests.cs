/*
 * Checks how parallel key and value arrays become one JSON object, and that the event name and
 * that JSON text reach the native methods TGE and fiEBt, in that order. The calls are read back
 * from the watched main class of a fresh device.
 */
using PrivacyWebViewTools;

namespace Shell.Tests.Privacy;

public sealed class TgaEventTests
{
    /// <summary>
    /// Surplus keys are dropped, so c vanishes from the first row. Keys a and A merge under the
    /// first spelling with the last value, 2. Text that does not parse, such as 1e400, stays a
    /// string, and a null array gives empty text rather than {}.
    /// </summary>
    public static TheoryData<string[]?, string[]?, string> Events => new()
    {
        { ["a", "b", "c"], ["1", "2"], "{\"a\": 1,\"b\": 2}" },
        { ["button"], ["Accept All"], "{\"button\": \"Accept All\"}" },
        { ["t", "f", "n", "s", "list", "map", "text"], ["true", "false", "null", "\"x\"", "[1, 2.50]", "{\"k\": [\"v\"]}", "plain text"],
            "{\"t\": true,\"f\": false,\"n\": null,\"s\": \"x\",\"list\": [1, 2.5],\"map\": {\"k\": [\"v\"]},\"text\": \"plain text\"}" },
        { ["a", "A"], ["1", "2"], "{\"a\": 2}" },
        { ["big", "broken", "absent"], ["1e400", "{\"k\":", null!], "{\"big\": \"1e400\",\"broken\": \"{\\\"k\\\":\",\"absent\": null}" },
        { [], [], "{}" },
        { null, ["1"], "" },
        { ["a"], null, "" },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void AnEventGoesToBothChannelsWithTheSameProperties(string[]? keys, string[]? values, string properties)
    {
        using var device = new PrivacyDevice();

        FrameSingleton<GDPRTcfTools>.GetInstance().SendTGAEvent("level_done", keys, values);

        Assert.Equal(["TGE", "fiEBt"], device.Sdk.Methods);
        Assert.Equal([["level_done", properties]], device.Sdk.ArgumentsOf("TGE"));
        Assert.Equal([["level_done", properties]], device.Sdk.ArgumentsOf("fiEBt"));
    }
}
