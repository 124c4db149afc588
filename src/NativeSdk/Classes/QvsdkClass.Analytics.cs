/*
 * Turns each analytics call into one Append to the shared log, with nameof giving the channel, so
 * a method's name is part of the log's format. Calls that carry an event name go through the
 * private Event, which insists on the name; property and identity calls append directly with a
 * null event. Two facts are also kept in the shared state: the distinct id, which gtTGDID makes on
 * first need, and the highest finished level, which getCLV returns.
 */
using System.Text.Json.Nodes;

namespace NativeSdk.Classes;

#pragma warning disable IDE1006 // method names are the Java class's own

/// <summary>
/// Analytics on every channel become lines of "analytics.jsonl": the channel is the method that carried the
/// call, the event its event name (empty for property and identity calls), the properties its text.
/// </summary>
public sealed partial class QvsdkClass
{
    /// <summary>
    /// The read comes first, so once an id exists no change is made. Otherwise the change tests
    /// again with ??=, so an id set between the two steps is kept, not replaced. A new id is a GUID
    /// in the 36-character form with hyphens.
    /// </summary>
    public string gtTGDID() => state.Read(s => s.DistinctId) ?? state.Change(s => s.DistinctId ??= Guid.NewGuid().ToString("D"));

    public void stTGDID(string distinctid)
    {
        ArgumentException.ThrowIfNullOrEmpty(distinctid);
        // From here on gtTGDID and getBiDid return this id; the logged line only records the call.
        state.Change(s => s.DistinctId = distinctid);
        analytics.Append(nameof(stTGDID), null, distinctid);
    }

    public void lgiQvTG(string loginid)
    {
        ArgumentException.ThrowIfNullOrEmpty(loginid);
        // The login id is logged but not kept in the state, so it has no effect on the distinct
        // id.
        analytics.Append(nameof(lgiQvTG), null, loginid);
    }

    /// <summary>
    /// With both texts null the line carries an empty event and empty properties, and no value
    /// field.
    /// </summary>
    public void lgoQvTG() => analytics.Append(nameof(lgoQvTG), null, null);

    // Lines are written as they come, so there is nothing left to flush.
    public void TGFlu()
    {
    }

    public void TGE(string eventName, string properties) => Event(nameof(TGE), eventName, properties);

    /// <summary>
    /// The text is logged as it comes, without parsing. It ends up as a JSON string inside the
    /// line, so a reader has to parse the properties field a second time.
    /// </summary>
    public void setTGEPP(string publicProperties) => analytics.Append(nameof(setTGEPP), null, publicProperties);

    public void clearTGEPP(string publicProperties) => analytics.Append(nameof(clearTGEPP), null, publicProperties);

    public void setTGUP(string userProperties) => analytics.Append(nameof(setTGUP), null, userProperties);

    public void setTGUPO(string userProperties) => analytics.Append(nameof(setTGUPO), null, userProperties);

    public void addTGUP(string userProperties) => analytics.Append(nameof(addTGUP), null, userProperties);

    public void fiE(string sName) => Event(nameof(fiE), sName, null);

    public void fiEV(string sName, string sJsonProperty) => Event(nameof(fiEV), sName, sJsonProperty);

    public void fiEBt(string sName, string sJsonProperty) => Event(nameof(fiEBt), sName, sJsonProperty);

    public void fiEBtOd(string sName, string sJsonProperty) => Event(nameof(fiEBtOd), sName, sJsonProperty);

    public void fiSUP(string strName, string strValue)
    {
        ArgumentException.ThrowIfNullOrEmpty(strName);
        // Building the object through JsonObject escapes quotes in the name or value: "tier" and
        // "gold" give {"tier":"gold"}, and a null value gives {"tier":null}.
        analytics.Append(nameof(fiSUP), null, new JsonObject { [strName] = strValue }.ToJsonString());
    }

    public void fE(string eventName) => Event(nameof(fE), eventName, null);

    public void fEnWVe(string eventName, double dbvalue) => Event(nameof(fEnWVe), eventName, null, dbvalue);

    public void fEnWVe(string eventName, double dbvalue, string jsonProperty) => Event(nameof(fEnWVe), eventName, jsonProperty, dbvalue);

    public void tjE(string strEvent) => Event(nameof(tjE), strEvent, null);

    /// <summary>
    /// The int widens to double without loss, so 3 is logged as 3.
    /// </summary>
    public void tjEWV(string strEvent, int nVal) => Event(nameof(tjEWV), strEvent, null, nVal);

    public void AoDPEPr(string publicProperties) => analytics.Append(nameof(AoDPEPr), null, publicProperties);

    public void AoDCrPEPr(string publicProperties) => analytics.Append(nameof(AoDCrPEPr), null, publicProperties);

    public void AoDE(string eventName, string properties) => Event(nameof(AoDE), eventName, properties);

    public void AoDUPr(string userProperties) => analytics.Append(nameof(AoDUPr), null, userProperties);

    public void YAME(string eventName, string eventProperties) => Event(nameof(YAME), eventName, eventProperties);

    public void YAMSUP(string properties) => analytics.Append(nameof(YAMSUP), null, properties);

    public void YAMAUP(string properties) => analytics.Append(nameof(YAMAUP), null, properties);

    public void EmbraceBreadLog(string publicProperties) => analytics.Append(nameof(EmbraceBreadLog), null, publicProperties);

    public void aDStLl() => analytics.Append(nameof(aDStLl), null, null);

    public void aDClLl() => analytics.Append(nameof(aDClLl), null, null);

    /// <summary>
    /// A level of 0 is still written, since only a null value is left out of the line.
    /// </summary>
    public void nStLl(int nLevelID) => analytics.Append(nameof(nStLl), null, null, nLevelID);

    /// <summary>A finished level also raises the user level when it is the highest so far.</summary>
    public void nFhLl(int nLevelID)
    {
        // Replaying an earlier level cannot lower the mark: at user level 7, finishing 5 leaves 7
        // and finishing 9 makes it 9.
        state.Change(s => s.UserLevel = Math.Max(s.UserLevel, nLevelID));
        // Logs the level just finished, not the highest one: 5 in the case where the mark stays at
        // 7.
        analytics.Append(nameof(nFhLl), null, null, nLevelID);
    }

    public void SPLl() => analytics.Append(nameof(SPLl), null, null);

    public void sLlETFb() => analytics.Append(nameof(sLlETFb), null, null);

    public void sAETFb() => analytics.Append(nameof(sAETFb), null, null);

    public void addESC(string country) => analytics.Append(nameof(addESC), null, country);

    public void gLFi() => analytics.Append(nameof(gLFi), null, null);

    public void setIsNeUr(int newUser) => analytics.Append(nameof(setIsNeUr), null, null, newUser);

    /// <summary>
    /// Moved by nFhLl, not by nStLl: starting a level does not count.
    /// </summary>
    public int getCLV() => state.Read(s => s.UserLevel);

    public void rqImU(string strUrl)
    {
        ArgumentException.ThrowIfNullOrEmpty(strUrl);
        // The address is only recorded; no request is made to it here.
        analytics.Append(nameof(rqImU), null, strUrl);
    }

    /// <summary>The analytics id of this installation: the TGA distinct id.</summary>
    public string getBiDid() => gtTGDID();

    private void Event(string channel, string? eventName, string? properties, double? value = null)
    {
        // A missing name throws to the caller before anything is written, whereas a failed write
        // is swallowed by the log. Properties may be null and are then logged as empty text.
        ArgumentException.ThrowIfNullOrEmpty(eventName);
        analytics.Append(channel, eventName, properties, value);
    }
}
