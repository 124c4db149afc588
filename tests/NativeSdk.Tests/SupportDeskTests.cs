using Engine;
using Engine.Android;
using NativeSdk.Classes;
using NativeSdk.Tests.Support;

namespace NativeSdk.Tests;

public sealed class SupportDeskTests : IDisposable
{
    private const string Panel = "Support desk";
    private readonly DeviceRun run = new();
    private readonly AndroidJavaClass desk = new(HelpshiftHelperClass.ClassName);

    public SupportDeskTests() => run.Listen(desk, "SubscribeKelvoCallBackFunctions", 1, 2, 3);

    public void Dispose() => run.Dispose();

    [Fact]
    public void TheQuestionsPageIsASessionThatEndsWhenItCloses()
    {
        desk.CallStatic("Init", "api-key", "numbrook.example", "app-1");
        desk.CallStatic("ShowFAQs", 0);
        DeviceRun.Step();
        Assert.NotNull(SceneObject.Find(Panel));

        DeviceRun.StepFor(4);

        Assert.Equal(["1", "2"], run.Received);
        Assert.Null(SceneObject.Find(Panel));
    }

    [Fact]
    public void WithContactEnabledTheQuestionsLeadToTheConversation()
    {
        desk.CallStatic("Init", "api-key", "numbrook.example", "app-1");
        desk.CallStatic("ShowFAQsWithMetadata", 1, new[] { "level", "coins" }, new[] { "12", "300" }, 2, new[] { "vip" }, 1);
        DeviceRun.Step();

        Click.On(Panel + "/card");

        Assert.Equal(["1", "2", "1", "3 0"], run.Received);
        Assert.Contains("level: 12", SceneObject.Find(Panel + "/status")!.GetComponent<Engine.UI.Text>()!.Value, StringComparison.Ordinal);
    }

    [Fact]
    public void TheDeskNeedsItsInitFirst()
    {
        var error = Assert.Throws<AndroidJavaException>(() => desk.CallStatic("ShowConversation"));

        Assert.Contains("Init", error.Message, StringComparison.Ordinal);
        Assert.Throws<AndroidJavaException>(() => desk.CallStatic("Init", "api-key", "", "app-1"));
    }

    public static TheoryData<string[]?, string[]?, int, string[]?, int> BadMetadata => new()
    {
        { ["a"], ["1"], -1, [], 0 },
        { ["a"], ["1"], 2, [], 0 },
        { ["a", "b"], ["1"], 2, [], 0 },
        { null, null, 1, [], 0 },
        { [], [], 0, ["t"], 2 },
        { [], [], 0, null, -1 },
        { [null!], ["1"], 1, [], 0 },
    };

    [Theory]
    [MemberData(nameof(BadMetadata))]
    public void MetadataThatDoesNotMatchItsCountsIsAClearError(string[]? keys, string[]? values, int kvCount, string[]? tags, int tCount)
    {
        desk.CallStatic("Init", "api-key", "numbrook.example", "app-1");

        var error = Assert.Throws<AndroidJavaException>(() => desk.CallStatic("ShowConversationWithMetadata", keys, values, kvCount, tags, tCount));

        Assert.StartsWith("System.Argument", error.Message, StringComparison.Ordinal);
        Assert.Null(SceneObject.Find(Panel));
    }

    [Fact]
    public void TheDeskHasItsOwnNumbering()
    {
        Assert.Throws<AndroidJavaException>(() => desk.CallStatic("SubscribeKelvoCallBackFunctions", 6, "events/1", "OnEvent"));
        Assert.Throws<AndroidJavaException>(() => run.Sdk.CallStatic("sbUCBFns", 1, "events/1", "OnEvent"));
    }
}
