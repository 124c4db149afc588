/*
 * Checks the analytics file that the device's SDK calls leave behind, one JSON object per line in
 * analytics.jsonl. Most cases go through the bridge by method name, as a game's call would, and
 * then read the file back from the run's data directory. The last test skips the bridge and
 * appends through two AnalyticsLog instances at once, to check that concurrent writers neither
 * lose nor misnumber lines.
 */
using System.Text.Json;
using NativeSdk.Tests.Support;

namespace NativeSdk.Tests;

public sealed class AnalyticsChannelTests : IDisposable
{
    /// <summary>
    /// The test framework builds a new instance of the class for each case, so each starts with its
    /// own data directory and no earlier lines. The single-line and no-file assertions depend on
    /// that.
    /// </summary>
    private readonly DeviceRun run = new();

    public void Dispose() => run.Dispose();

    /// <summary>A call and the line it leaves: channel, event, properties, value (JSON, or "none").</summary>
    public static TheoryData<string, object[], string, string, string, string> Channels => new()
    {
        { "TGE", ["level_up", "{\"level\":3}"], "TGE", "level_up", "{\"level\":3}", "none" },
        { "AoDE", ["level_up", ""], "AoDE", "level_up", "", "none" },
        { "fiE", ["open"], "fiE", "open", "", "none" },
        { "fiEV", ["open", "{}"], "fiEV", "open", "{}", "none" },
        { "fiEBt", ["batch", ""], "fiEBt", "batch", "", "none" },
        { "fiEBtOd", ["batch", "{\"a\":1}"], "fiEBtOd", "batch", "{\"a\":1}", "none" },
        { "fiSUP", ["tier", "gold"], "fiSUP", "", "{\"tier\":\"gold\"}", "none" },
        { "fE", ["purchase"], "fE", "purchase", "", "none" },
        { "fEnWVe", ["purchase", 1.5], "fEnWVe", "purchase", "", "1.5" },
        { "fEnWVe", ["purchase", 2.0, "{}"], "fEnWVe", "purchase", "{}", "2" },
        { "tjE", ["tutorial"], "tjE", "tutorial", "", "none" },
        { "tjEWV", ["coins", 40], "tjEWV", "coins", "", "40" },
        { "YAME", ["start", "{}"], "YAME", "start", "{}", "none" },
        { "setTGEPP", ["{\"p\":1}"], "setTGEPP", "", "{\"p\":1}", "none" },
        { "clearTGEPP", ["p"], "clearTGEPP", "", "p", "none" },
        { "setTGUP", ["{}"], "setTGUP", "", "{}", "none" },
        { "setTGUPO", ["{}"], "setTGUPO", "", "{}", "none" },
        { "addTGUP", ["{}"], "addTGUP", "", "{}", "none" },
        { "AoDPEPr", ["{}"], "AoDPEPr", "", "{}", "none" },
        { "AoDCrPEPr", ["{}"], "AoDCrPEPr", "", "{}", "none" },
        { "AoDUPr", ["{}"], "AoDUPr", "", "{}", "none" },
        { "YAMSUP", ["{}"], "YAMSUP", "", "{}", "none" },
        { "YAMAUP", ["{}"], "YAMAUP", "", "{}", "none" },
        { "EmbraceBreadLog", ["crumb"], "EmbraceBreadLog", "", "crumb", "none" },
        { "stTGDID", ["distinct-1"], "stTGDID", "", "distinct-1", "none" },
        { "lgiQvTG", ["account-1"], "lgiQvTG", "", "account-1", "none" },
        { "lgoQvTG", [], "lgoQvTG", "", "", "none" },
        { "aDStLl", [], "aDStLl", "", "", "none" },
        { "aDClLl", [], "aDClLl", "", "", "none" },
        { "nStLl", [4], "nStLl", "", "", "4" },
        { "nFhLl", [4], "nFhLl", "", "", "4" },
        { "SPLl", [], "SPLl", "", "", "none" },
        { "sLlETFb", [], "sLlETFb", "", "", "none" },
        { "sAETFb", [], "sAETFb", "", "", "none" },
        { "addESC", ["DE"], "addESC", "", "DE", "none" },
        { "gLFi", [], "gLFi", "", "", "none" },
        { "setIsNeUr", [1], "setIsNeUr", "", "", "1" },
        { "rqImU", ["https://numbrook.example/i"], "rqImU", "", "https://numbrook.example/i", "none" },
        { "rhPmtBr", ["menu"], "rhPmtBr", "menu", "", "none" },
        { "rhPmtIl", ["menu"], "rhPmtIl", "menu", "", "none" },
        { "rhPmtReo", ["menu"], "rhPmtReo", "menu", "", "none" },
        { "trPmtInl", ["menu"], "trPmtInl", "menu", "", "none" },
        { "trPmtReo", ["menu"], "trPmtReo", "menu", "", "none" },
    };

    /// <summary>
    /// Shorter argument lists rely on the missing parts being written as empty strings: "fiE" with
    /// only "open" must still leave a properties field. "fiSUP" is the case where two arguments are
    /// joined, "tier" and "gold" becoming {"tier":"gold"}.
    /// </summary>
    [Theory]
    [MemberData(nameof(Channels))]
    public void EveryChannelLeavesOneLineWithItsEventPropertiesAndValue(string method, object[] args, string channel, string eventName, string properties, string value)
    {
        run.Sdk.CallStatic(method, args);

        // Exactly one line is required, so a call that logs twice fails here, as does one that
        // logs nothing.
        var line = JsonDocument.Parse(Assert.Single(File.ReadAllLines(Path.Combine(run.Host.DataPath, "analytics.jsonl")))).RootElement;
        // Properties are stored as a JSON string and not as a nested object, so they are compared
        // as text, character for character.
        Assert.Equal((channel, eventName, properties), (line.GetProperty("channel").GetString(), line.GetProperty("event").GetString(), line.GetProperty("properties").GetString()));
        // The raw JSON text shows how the number was written: 2.0 is expected as "2" and 1.5 as
        // "1.5". A line without the field gives "none", which keeps a missing value distinct from
        // a zero.
        Assert.Equal(value, line.TryGetProperty("value", out var v) ? v.GetRawText() : "none");
    }

    [Theory]
    [InlineData("TGE")]
    [InlineData("fiE")]
    public void AnEventWithoutANameIsAClearError(string method)
    {
        // Covers both forms of a missing name: null for "TGE" and an empty string for "fiE".
        var args = method == "TGE" ? new object?[] { null, "{}" } : [""];

        var error = Assert.Throws<Engine.Android.AndroidJavaException>(() => run.Sdk.CallStatic(method, args));
        // The bridge puts the type name of the inner exception at the start of its message. The
        // prefix matches both ArgumentException and ArgumentNullException, so either form of the
        // missing name passes.
        Assert.StartsWith("System.Argument", error.Message, StringComparison.Ordinal);
        // The name must be rejected before the file is created, so a failed call leaves no empty
        // or partial line.
        Assert.False(File.Exists(Path.Combine(run.Host.DataPath, "analytics.jsonl")));
    }

    [Fact]
    public void TwoRunsAppendingToOneFileAtOnceLeaveEveryLineWholeAndNumberedInFileOrder()
    {
        // Two logs stand for two runs on one data directory: each opens the file on its own, as another process does.
        const int PerRun = 5000;
        // Holds each thread until both have built their log, so that the appends overlap instead
        // of one run finishing before the other begins.
        var start = new Barrier(2);
        var runs = new[] { "first", "second" }.Select(name => new Thread(() =>
        {
            var log = new AnalyticsLog(run.Profile);
            start.SignalAndWait();
            for (var i = 0; i < PerRun; i++)
            {
                // The thread's name and the counter make each event unique, from "first0" to
                // "second4999", so a lost line can be told from a repeated one.
                log.Append("TGE", $"{name}{i}", "{}");
            }
        })).ToArray();
        Array.ForEach(runs, t => t.Start());
        Array.ForEach(runs, t => t.Join());

        var lines = File.ReadAllLines(Path.Combine(run.Host.DataPath, "analytics.jsonl")).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        // A line torn by the other writer would already have failed to parse above. 10000 distinct
        // names then show that no append was lost.
        Assert.Equal(2 * PerRun, lines.Select(l => l.GetProperty("event").GetString()).ToHashSet().Count);
        // The numbers must run from 1 to 10000 in file order without gaps or repeats, so each
        // writer has to continue from the other's last line and not from a count of its own.
        Assert.Equal(Enumerable.Range(1, 2 * PerRun).Select(n => (long)n), lines.Select(l => l.GetProperty("line").GetInt64()));
        // The appends must also succeed without a logged warning.
        Assert.Empty(run.Log.Messages(Engine.LogType.Warning));
    }
}
