/*
 * Turns the flat arguments of support desk calls into what one DeskPanels takes: an int flag
 * becomes a bool, and parallel arrays with their counts become one DeskMetadata. The panels are
 * built on the same SdkReceivers that SubscribeKelvoCallBackFunctions adds to, so receivers
 * subscribed here are in the set the panels hold.
 */
using NativeSdk.Events;
using NativeSdk.SupportDesk;

namespace NativeSdk.Classes;

/// <summary>The support desk's class, "com.quorvex.helpshift.HelpshiftHelper", with its own event numbering.</summary>
public sealed class HelpshiftHelperClass
{
    public const string ClassName = "com.quorvex.helpshift.HelpshiftHelper";

    private readonly SdkReceivers events = new(EventCodes.Desk);
    private readonly DeskPanels desk;

    /// <summary>
    /// Field initialisers run before a constructor's body, so events already exists when it is
    /// handed to the panels.
    /// </summary>
    internal HelpshiftHelperClass(DeviceProfile profile) => desk = new DeskPanels(profile, events);

    /// <summary>Starts the desk. The credentials are checked to be there, and not kept: the desktop desk needs no account.</summary>
    public void Init(string apiKey, string domainName, string appID)
    {
        // The checks come before Start: a null or empty argument throws and this call starts
        // nothing.
        ArgumentException.ThrowIfNullOrEmpty(apiKey);
        ArgumentException.ThrowIfNullOrEmpty(domainName);
        ArgumentException.ThrowIfNullOrEmpty(appID);
        desk.Start();
    }

    /// <summary>
    /// Any nonzero value turns the contact option on, negative ones too.
    /// </summary>
    public void ShowFAQs(int enableContactUs) => desk.ShowFaqs(enableContactUs != 0, DeskMetadata.None);

    public void ShowFAQsWithMetadata(int enableContactUs, string[] keys, string[] values, int kvCount, string[] tags, int tCount) =>
        desk.ShowFaqs(enableContactUs != 0, DeskMetadata.From(keys, values, kvCount, tags, tCount));

    public void ShowConversation() => desk.ShowConversation(DeskMetadata.None);

    public void ShowConversationWithMetadata(string[] keys, string[] values, int kvCount, string[] tags, int tCount) =>
        desk.ShowConversation(DeskMetadata.From(keys, values, kvCount, tags, tCount));

    public void SubscribeKelvoCallBackFunctions(int callbackindex, string gameobjectname, string metholdname) =>
        events.Subscribe(callbackindex, gameobjectname, metholdname);
}
