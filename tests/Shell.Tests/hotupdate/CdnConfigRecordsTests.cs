/*
 * Checks the JSON that goes out in a CDN configuration request and how a response text is read
 * back. A request is serialized and inspected as parsed members; a response is deserialized from
 * literal text, where bad input must give null and a log line instead of an exception.
 */
using System.Text.Json;
using CDNConfig;
using Engine;
using TestSupport;

namespace Shell.Tests.hotupdate;

public sealed class CdnConfigRecordsTests
{
    [Fact]
    public void ARequestIsIndentedJsonWithItsFiveMembersAndAFreshExecuteId()
    {
        var first = new GetCDNConfigRequest { Primarykey = "player", ExecuteType = 2, CDNConfigFileName = "NB_HotUpdateConfig2_android.csv" };
        var second = new GetCDNConfigRequest();
        var text = first.JsonConvert();

        using var json = JsonDocument.Parse(text);
        var members = json.RootElement.EnumerateObject().ToDictionary(m => m.Name, m => m.Value.ToString());
        // Both sides are in sorted order, so the order of members in the text is left open.
        Assert.Equal(["CDNConfigFileName", "ExecuteId", "ExecuteType", "MsgType", "Primarykey"], members.Keys.Order());
        Assert.Equal("player", members["Primarykey"]);
        Assert.Equal("2", members["ExecuteType"]);
        Assert.Equal("0", members["MsgType"]);
        Assert.Matches("^[0-9a-f]{32}$", members["ExecuteId"]);
        Assert.NotEqual(first.ExecuteId, second.ExecuteId);
        // Indented output may use the platform's line ending, so it is normalized before
        // comparing.
        Assert.Contains("\n  \"Primarykey\": \"player\"", text.ReplaceLineEndings("\n"));
    }

    [Fact]
    public void AResponseKeepsDefaultsForAbsentMembersAndIgnoresUnknownOnes()
    {
        // In this raw literal \n is a JSON escape, which parsing turns into a real line feed.
        var response = GetCDNConfigResponse.DeserializeObject("""{"Config":"key,SHA\nGameMain_2,ab","Extra":1}""")!;
        Assert.Equal("key,SHA\nGameMain_2,ab", response.Config);
        Assert.Equal(0, response.RepCode);
        Assert.Null(response.Error);
    }

    [Fact]
    public void TextThatIsNotJsonGivesNoneAndOneErrorLine()
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        Assert.Null(GetCDNConfigResponse.DeserializeObject("<html>busy</html>"));
        var line = Assert.Single(log.Messages(LogType.Error));
        Assert.StartsWith("DeserializeObject <html>busy</html> System.Text.Json.JsonException", line);
    }
}
