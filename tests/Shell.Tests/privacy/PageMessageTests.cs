/*
 * Checks how WebViewTools routes texts from the web page to handlers. OnJsCall logs the message,
 * splits it into command and argument, runs the handler of that name and catches what it throws.
 * The direct receivers pass their whole text to one fixed handler, log afterwards and let
 * exceptions through. The tests register recording handlers and compare the handled list and the
 * log; messages sent through AndroidBridge need a TestHost.Step before their effect is checked.
 */
using Engine;
using Engine.Android;
using PrivacyWebViewTools;
using TestSupport;

namespace Shell.Tests.Privacy;

public sealed class PageMessageTests : IDisposable
{
    private const string Kelvo = "WebViewTools:js call kelvo: ";

    /// <summary>
    /// Initialisers run in textual order, so the device is set up before the page is added.
    /// </summary>
    private readonly PrivacyDevice device = new();
    private readonly WebViewTools page = PrivacyDevice.AddPage();
    private readonly List<string> handled = [];

    public void Dispose() => device.Dispose();

    /// <summary>
    /// No question mark gives a null argument, while a trailing one gives an empty text. Later
    /// marks stay in the argument, so "Cmd?x=1?y" yields "x=1?y".
    /// </summary>
    [Theory]
    [InlineData("Cmd", "Cmd", null)]
    [InlineData("Cmd?x=1?y", "Cmd", "x=1?y")]
    [InlineData("Cmd?", "Cmd", "")]
    [InlineData("Cmd??", "Cmd", "?")]
    [InlineData("?only", "", "only")]
    public void AMessageIsSplitAtItsFirstQuestionMark(string message, string command, string? argument)
    {
        page.RegistJsInterfaceAction(command, Record(command));

        page.OnJsCall(message);

        Assert.Equal([$"{command} {argument ?? "<absent>"}"], handled);
        Assert.Equal([Kelvo + message], device.Lines("WebViewTools"));
    }

    [Theory]
    [InlineData("DeletePlayerData")]
    [InlineData("DeletePlayerData?x=1?y")]
    [InlineData("OpenEmail?")]
    public void TheBuiltInCommandsRunTheirReplacementsWithTheArgument(string message)
    {
        // Registering under a built-in name replaces the page's own handler, which is why no mail
        // address is opened at the end.
        page.RegistJsInterfaceAction(WebViewTools.DELETE_PLAYER_DATA, Record("delete"));
        page.RegistJsInterfaceAction(WebViewTools.OPEN_EMAIL, Record("mail"));

        page.OnJsCall(message);

        var expected = message switch
        {
            "DeletePlayerData" => "delete <absent>",
            "DeletePlayerData?x=1?y" => "delete x=1?y",
            _ => "mail ",
        };
        Assert.Equal([expected], handled);
        Assert.Empty(device.Host.OpenedUrls);
    }

    /// <summary>
    /// The lookup is case-sensitive, so "openemail" misses the OpenEmail handler. An unknown
    /// command is not an error and adds no wrong-message line.
    /// </summary>
    [Theory]
    [InlineData("NoSuchCommand?1")]
    [InlineData("openemail?1")]
    [InlineData("")]
    public void ACommandWithoutAHandlerWritesOnlyTheFirstLine(string message)
    {
        page.RegistJsInterfaceAction(WebViewTools.OPEN_EMAIL, Record("mail"));

        page.OnJsCall(message);

        Assert.Empty(handled);
        Assert.Equal([Kelvo + message], device.Lines("WebViewTools"));
    }

    [Fact]
    public void AnAbsentMessageIsCaughtAndLoggedAsWrong()
    {
        page.OnJsCall(null);

        // The null adds nothing to either text. The second line has a full-width colon, and the
        // comparison depends on it.
        Assert.Equal([Kelvo, "WebViewTools：Wrong JS Msg []"], device.Lines("WebViewTools"));
    }

    [Fact]
    public void AThrowingHandlerIsCaughtThroughOnJsCallButNotThroughADirectReceiver()
    {
        page.RegistJsInterfaceAction(WebViewTools.OPEN_EMAIL, _ => throw new InvalidOperationException("boom"));

        page.OnJsCall("OpenEmail?a?b");
        Assert.Equal([Kelvo + "OpenEmail?a?b", "WebViewTools：Wrong JS Msg [OpenEmail?a?b]"], device.Lines("WebViewTools"));

        Assert.Throws<InvalidOperationException>(() => page.OpenEmail("a?b"));
        // The handler runs before the receiver logs, so a throw leaves no openEmail line.
        Assert.Empty(device.Lines("WebViewTools:openEmail:"));

        // Through the host's message delivery the direct receiver's error is the host's to report.
        AndroidBridge.SendMessage("Privacy", "OpenEmail", "c");
        TestHost.Step();
        Assert.Contains(device.Log.Entries, e => e.Type == LogType.Exception && e.Message.Contains("boom", StringComparison.Ordinal));
        Assert.Empty(device.Lines("WebViewTools:openEmail:"));
    }

    /// <summary>
    /// Nothing is split here: "a?b" arrives whole, unlike through OnJsCall, and no js call line is
    /// written.
    /// </summary>
    [Theory]
    [InlineData(nameof(WebViewTools.OpenWebSate), WebViewTools.OPEN_WEB_STATE, "WebViewTools:open web state:")]
    [InlineData(nameof(WebViewTools.DeletePlayerData), WebViewTools.DELETE_PLAYER_DATA, "WebViewTools:Delete Player Data:")]
    [InlineData(nameof(WebViewTools.OpenEmail), WebViewTools.OPEN_EMAIL, "WebViewTools:openEmail:")]
    public void ADirectReceiverHandsTheWholeTextToItsHandlerThenLogs(string receiver, string command, string prefix)
    {
        page.RegistJsInterfaceAction(command, Record(command));

        AndroidBridge.SendMessage("Privacy", receiver, "a?b");
        TestHost.Step();

        Assert.Equal([command + " a?b"], handled);
        Assert.Equal([prefix + "a?b"], device.Lines("WebViewTools"));
    }

    [Fact]
    public void TheOpenStateWithoutAHandlerIsOnlyLogged()
    {
        page.OpenWebSate("open");

        Assert.Equal(["WebViewTools:open web state:open"], device.Lines("WebViewTools"));
        Assert.Empty(device.Sdk.Methods);
        Assert.Empty(device.Host.OpenedUrls);
    }

    [Fact]
    public void ASecondOpenEmailHandlerReplacesTheBuiltInMailForBothEntryPoints()
    {
        page.RegistJsInterfaceAction(WebViewTools.OPEN_EMAIL, Record("replacement"));

        page.OnJsCall("OpenEmail?1");
        page.OpenEmail("2");

        Assert.Equal(["replacement 1", "replacement 2"], handled);
        Assert.Empty(device.Host.OpenedUrls);
    }

    [Fact]
    public void HandlersAreSharedAndOutliveTheirComponent()
    {
        page.RegistJsInterfaceAction("Shared", Record("shared"));
        SceneObject.Destroy(page.SceneObject);
        TestHost.Step();
        // The handler was registered through the destroyed page, so this new page can only find it
        // in a store that the pages share.
        var other = PrivacyDevice.AddPage("Other");

        other.OnJsCall("Shared?1");

        Assert.Equal(["shared 1"], handled);
        Assert.Same(other, WebViewTools.GetInstance());
    }

    [Fact]
    public void TheOtherPlatformsCallbacksActLikeTheDirectReceivers()
    {
        page.RegistJsInterfaceAction(WebViewTools.DELETE_PLAYER_DATA, Record("delete"));

        // These static callbacks take no page, yet they reach the handler registered through one,
        // with the text unsplit.
        IosViewTools.CallbackDeletePlayerData("x?y");
        IosViewTools.CallbackOpenWebState("open");

        Assert.Equal(["delete x?y"], handled);
        Assert.Equal(["WebViewTools:Delete Player Data:x?y", "WebViewTools:open web state:open"], device.Lines("WebViewTools"));
    }

    /// <summary>
    /// Writes null as the word absent in angle brackets, to tell it from an empty argument.
    /// </summary>
    private Action<string?> Record(string name) => argument => handled.Add($"{name} {argument ?? "<absent>"}");
}
