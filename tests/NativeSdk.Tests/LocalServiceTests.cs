/*
 * Runs the SDK's player values, leader boards, scores, activity and remote configuration against a
 * local device whose player is "me". A test makes its static calls, steps a frame, and then reads
 * run.Received, where answers stand in the order of the calls. Answer checks the event code of one
 * entry and parses the rest as JSON. Input that cannot be used fails in the call itself, as an
 * AndroidJavaException, and not through an event.
 */
using System.Text.Json;
using Engine.Android;
using NativeSdk.Tests.Support;

namespace NativeSdk.Tests;

public sealed class LocalServiceTests : IDisposable
{
    /// <summary>
    /// The device id doubles as the player's user id, so a fixed "me" lets the expected JSON be
    /// written out literally.
    /// </summary>
    private readonly DeviceRun run = new(p => p with { DeviceId = "me" });

    /// <summary>
    /// An event without a receiver is dropped, so a code has to be listed here before a test can
    /// see its answer.
    /// </summary>
    public LocalServiceTests() => run.Listen(55, 56, 62, 64, 69, 77, 78, 79, 80, 81, 82, 83, 84, 85);

    public void Dispose() => run.Dispose();

    /// <summary>
    /// Index is the position of arrival, not a code. The space in the prefix keeps code 7 from
    /// matching "77 ...", and an event without text fails the check because its entry has no space.
    /// The JsonDocument is left undisposed because the returned element still reads from it.
    /// </summary>
    private JsonElement Answer(int index, int code)
    {
        var prefix = code + " ";
        Assert.StartsWith(prefix, run.Received[index], StringComparison.Ordinal);
        return JsonDocument.Parse(run.Received[index][prefix.Length..]).RootElement;
    }

    [Fact]
    public void OwnValuesAreMergedAndAnsweredByField()
    {
        run.Sdk.CallStatic("sOVs", "{\"nick\":\"Ann\",\"stars\":3}");
        run.Sdk.CallStatic("sOVs", "{\"stars\":4}");
        // The cast keeps the string array as one argument; without it, array covariance would let
        // the three names be spread as three separate arguments.
        run.Sdk.CallStatic("gOVs", (object)new[] { "stars", "nick", "absent" });
        DeviceRun.Step();

        // The second call overwrote stars (3 became 4) and left nick alone. Fields come back in
        // the order asked for, and "absent" is left out instead of being null.
        Assert.Equal("{\"stars\":4,\"nick\":\"Ann\"}", Answer(0, 77).GetRawText());
    }

    [Fact]
    public void LeaderBoardsRankThePlayersSharingTheServiceFolder()
    {
        Directory.CreateDirectory(run.CloudFolder);
        // Seeds two other players before the service is first asked, in the same file that holds
        // this player's scores.
        File.WriteAllText(
            Path.Combine(run.CloudFolder, ".services.json"),
            "{\"Scores\":{\"qv\":{\"friend\":900,\"stranger\":50}},\"Countries\":{\"friend\":\"ZZ\",\"stranger\":\"ZZ\"}}");
        run.Sdk.CallStatic("sOVs", "{\"nick\":\"Ann\"}");
        run.Sdk.CallStatic("sQVLBSs", 120);

        // With scores 900, 120 and 50, the limit of 2 cuts off "stranger". Only "me" has a nick,
        // so the friend's entry simply lacks the field.
        run.Sdk.CallStatic("gQVGLBd", new[] { "nick" }, 2);
        run.Sdk.CallStatic("gQVFLBd", new[] { "nick" }, 10, new[] { "friend" });
        run.Sdk.CallStatic("gQVLLBd", Array.Empty<string>(), 10);
        DeviceRun.Step();

        Assert.Equal("[{\"userid\":\"friend\",\"score\":900,\"rank\":1},{\"userid\":\"me\",\"score\":120,\"rank\":2,\"nick\":\"Ann\"}]", Answer(0, 78).GetRawText());
        // The player is ranked among the friends although only "friend" was named in the call. The
        // next board leaves out both seeded players, whose country is ZZ.
        Assert.Equal(["friend", "me"], Answer(1, 80).EnumerateArray().Select(e => e.GetProperty("userid").GetString()));
        Assert.Equal(["me"], Answer(2, 79).EnumerateArray().Select(e => e.GetProperty("userid").GetString()));
    }

    [Fact]
    public void GameScoresAnswerForTheGameAndForOnePlayer()
    {
        run.Sdk.CallStatic("smFiS", "numbrook", 300);
        run.Sdk.CallStatic("gtFiS", "numbrook");
        run.Sdk.CallStatic("gtFiSBFBUI", "numbrook", "me");
        run.Sdk.CallStatic("gtFiSBFBUI", "numbrook", "nobody");
        DeviceRun.Step();

        Assert.Equal(300, Answer(0, 55)[0].GetProperty("score").GetInt32());
        Assert.Equal("me", Answer(1, 55).GetProperty("userid").GetString());
        // An unknown player is answered under a different code, 56, with the bare id as text, so
        // Answer cannot parse it. Submitting the score raised none of the codes listened for,
        // which is why the queries start at index 0.
        Assert.Equal("56 nobody", run.Received[2]);
    }

    [Fact]
    public void PlatformBoardsKeepTheBestScore()
    {
        run.Sdk.CallStatic("gPySc", "weekly");
        run.Sdk.CallStatic("sbScTC", 40, "weekly");
        run.Sdk.CallStatic("sbScTC", 25, "weekly");
        run.Sdk.CallStatic("gGCTSc", "weekly");
        DeviceRun.Step();

        // The first query runs before any score exists and gets an empty list. The later 25 does
        // not lower the 40 already stored.
        Assert.Equal(["69 0|[]", "69 1|[{\"userid\":\"me\",\"score\":40,\"rank\":1}]"], run.Received);
    }

    [Fact]
    public void TheActivityIsJoinedScoredAndItsRewardClaimedOnce()
    {
        // Claiming before joining must give 0. The order matters: join, score, standing, then two
        // claims, of which the first gives 1 and the second 0.
        run.Sdk.CallStatic("CmRd");
        run.Sdk.CallStatic("JAc", "{\"team\":\"red\"}");
        run.Sdk.CallStatic("AUdSc", "puzzle", 70);
        run.Sdk.CallStatic("GATAR");
        run.Sdk.CallStatic("CmRd");
        run.Sdk.CallStatic("CmRd");
        DeviceRun.Step();

        Assert.Equal(0, Answer(0, 81).GetProperty("claimed").GetInt32());
        Assert.Equal(1, Answer(1, 83).GetProperty("joined").GetInt32());
        Assert.Equal(1, Answer(2, 84).GetProperty("rank").GetInt32());
        var standing = Answer(3, 82);
        Assert.Equal((1, 70), (standing.GetProperty("joined").GetInt32(), standing.GetProperty("score").GetInt32()));
        // The activity lasts seven days, 604800 in the seconds used by start and end.
        Assert.Equal(7 * 24 * 3600, standing.GetProperty("end").GetInt64() - standing.GetProperty("start").GetInt64());
        Assert.Equal([1, 0], new[] { Answer(4, 81), Answer(5, 81) }.Select(a => a.GetProperty("claimed").GetInt32()));
    }

    [Fact]
    public void RedeemCodesAndTheInformationBoxAnswerThatThereIsNothing()
    {
        run.Sdk.CallStatic("URdm", "WELCOME");
        run.Sdk.CallStatic("gtFiIbV", "numbrook");
        run.Sdk.CallStatic("gtFiIbU", "numbrook", "en");
        DeviceRun.Step();

        // The last event carries no text, so its entry is the code alone.
        Assert.Equal(["85 {\"redeemid\":\"WELCOME\",\"valid\":0}", "62 0", "64"], run.Received);
    }

    /// <summary>
    /// The cases are text that does not parse, valid JSON that is an array, an empty string and
    /// null.
    /// </summary>
    [Theory]
    [InlineData("sOVs", "not json")]
    [InlineData("sOVs", "[1,2]")]
    [InlineData("JAc", "")]
    [InlineData("AMdPy", null)]
    public void ATextThatIsNotAJsonObjectIsAClearError(string method, string? json)
    {
        var error = Assert.Throws<AndroidJavaException>(() => run.Sdk.CallStatic(method, json));

        Assert.StartsWith("System.Argument", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ANegativeLimitIsAClearError() =>
        Assert.Throws<AndroidJavaException>(() => run.Sdk.CallStatic("gQVGLBd", new[] { "nick" }, -1));

    [Fact]
    public void RemoteConfigurationComesFromTheProfile()
    {
        // The settings belong to the profile handed over at construction, so this test needs a
        // device of its own beside the shared one.
        using var configured = new DeviceRun(p => p with { RemoteConfig = new Dictionary<string, string> { ["coins"] = "250", ["motd"] = "hello" } });

        Assert.Equal("hello", configured.Sdk.CallStatic<string>("getFiCS", "motd"));
        Assert.Equal(250L, configured.Sdk.CallStatic<long>("getFiCL", "coins"));
        // A value that is not a number reads as 0 instead of failing, and an unknown key reads as
        // an empty string, not null.
        Assert.Equal(0L, configured.Sdk.CallStatic<long>("getFiCL", "motd"));
        Assert.Equal(string.Empty, configured.Sdk.CallStatic<string>("getFiCS", "absent"));
    }
}
