/*
 * Checks the mailto address that WebViewTools opens for privacy feedback, whichever of its three
 * entry points is used. Each test case gets a new instance, so the constructor's SDK answers are
 * in place before the mail is requested and the host records the opened address.
 */
using PrivacyWebViewTools;

namespace Shell.Tests.Privacy;

public sealed class FeedbackMailTests : IDisposable
{
    /// <summary>
    /// The answers below in form encoding: a space becomes '+', the line feed %0a and '&amp;' %26,
    /// which keeps it from ending the body parameter.
    /// </summary>
    private const string Escaped = "?subject=Numbrook_android_1.4.2_PrivacyFeedBack&body=Device%3a+d1+(x)%0aApp%3a+1.4.2+%26+more";

    private readonly PrivacyDevice device = new();
    private readonly WebViewTools page = PrivacyDevice.AddPage();

    public FeedbackMailTests()
    {
        device.Sdk.Answers["QVgVeN"] = () => "1.4.2";
        device.Sdk.Answers["gElBd"] = () => "Device: d1 (x)\nApp: 1.4.2 & more";
    }

    public void Dispose() => device.Dispose();

    [Theory]
    [InlineData("page message")]
    [InlineData("direct receiver")]
    [InlineData("game code")]
    public void TheMailGoesToThePrivacyContactWithTheVersionInItsSubject(string entry)
    {
        switch (entry)
        {
            case "page message":
                page.OnJsCall("OpenEmail?ignored");
                break;
            case "direct receiver":
                page.OpenEmail("ignored");
                break;
            default:
                page.SendPeivacyEmail();
                break;
        }

        Assert.Equal(["mailto:privacy@numbrook.example" + Escaped], device.Host.OpenedUrls);
    }

    [Fact]
    public void TheContactAddressIsASetting()
    {
        PrivacySettings.PrivacyContactAddress = "dpo@numbrook.example";

        page.SendPeivacyEmail();

        Assert.Equal(["mailto:dpo@numbrook.example" + Escaped], device.Host.OpenedUrls);
    }
}
