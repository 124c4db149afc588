/*
 * Covers the mail link that QVSDK.emailTo builds and hands to the host's URL opener. The link is
 * made without any native call, so it is checked on Android, off Android, and with an opener that
 * throws.
 */
using Engine;
using QUORVEX.Tools.Wrapper;
using TestSupport;

namespace Shell.Tests.sdkbridge;

public sealed class MailLinkTests
{
    [Theory]
    [InlineData("a b", "x", "c&d", "mailto:x?subject=c%26d&body=a+b")]
    [InlineData("ok", "x@y.example", "a/b", "mailto:x@y.example?subject=a%2fb&body=ok")]
    [InlineData("Grüße", "x", "é", "mailto:x?subject=%c3%a9&body=Gr%c3%bc%c3%9fe")]
    [InlineData("line1\nline2\ttab", "x", "~-_.*()", "mailto:x?subject=~-_.*()&body=line1%0aline2%09tab")]
    [InlineData("@&;:<>=?\"'/\\!#%+$,{}|^[]`", "x", "", "mailto:x?subject=&body=%40%26%3b%3a%3c%3e%3d%3f%22%27%2f%5c%21%23%25%2b%24%2c%7b%7d%7c%5e%5b%5d%60")]
    [InlineData(null, null, null, "mailto:?subject=&body=")]
    public void TheMailLinkEscapesSubjectAndBodyAndOpensThroughTheHost(string? body, string? address, string? subject, string link)
    {
        using var bridge = new BridgeFixture();

        QVSDK.emailTo(body!, address!, subject!);

        Assert.Equal([link], bridge.Host.OpenedUrls);
        Assert.Empty(bridge.AllCalls);
    }

    [Fact]
    public void TheMailLinkNeedsNoNativeSdkAndWorksOffAndroid()
    {
        using var bridge = new BridgeFixture(platform: "Desktop");

        QVSDK.emailTo("hi", "x", QVSDK.FEEDBACK_SUBJECT);

        Assert.Equal(["mailto:x?subject=Feedback&body=hi"], bridge.Host.OpenedUrls);
    }

    [Fact]
    public void AnOpenerThatFailsIsLoggedAndTheCallerGoesOn()
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        // Starting the engine again on the same host's paths swaps in an opener that throws, which
        // TestHost's own recording opener would not do.
        EngineHost.Start(new HostOptions
        {
            Platform = "Android",
            PersistentDataPath = host.DataPath,
            PackagedAssetsPath = host.AssetsPath,
            LogHook = log.Hook,
            UrlOpener = _ => throw new InvalidOperationException("no mail application"),
        });

        QVSDK.emailTo("body", "x", "subject");

        // The exception is swallowed by emailTo and leaves one information line ending in its
        // message.
        Assert.Equal(["[Info] Error when GalewyndIAPSDK.emailTo:no mail application"], log.Lines);
    }
}
