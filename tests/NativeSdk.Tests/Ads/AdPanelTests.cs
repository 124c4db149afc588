/*
 * Calls the ad entry points by name through a DeviceRun, steps the frames and checks both the
 * messages that came back and the panels in the scene. The usual path is an init call that fills
 * an ad family, a readiness query, a show call, then enough steps for the panel to appear or run
 * out. Messages are compared as whole ordered lists of a number with an optional text, so an extra
 * or misplaced one fails the test. Xunit builds the class anew for each test case, so no fill or
 * interval carries over.
 */
using Engine;
using Engine.Android;
using NativeSdk.Tests.Support;

namespace NativeSdk.Tests.Ads;

public sealed class AdPanelTests : IDisposable
{
    private const string RewardPanel = "QVSDK reward video";
    private readonly DeviceRun run = new();

    /// <summary>
    /// Outcomes that exclude each other are listened for together, such as 10 and 11 for a finished
    /// and an interrupted video, so the exact list comparisons also prove that the wrong one did
    /// not arrive.
    /// </summary>
    public AdPanelTests() => run.Listen(6, 7, 10, 11, 50, 53, 54, 67, 70, 73);

    public void Dispose() => run.Dispose();

    [Fact]
    public void AHeadlessRewardVideoClosesItselfAfterItsTimeAndFinishes()
    {
        // The cast keeps the string array as one argument. Without it, array covariance would let
        // the array stand for the whole argument list, and the method would get the bare string
        // "rv-unit".
        run.Sdk.CallStatic("iRVWA", (object)new[] { "rv-unit" });
        Assert.Equal(1, run.Sdk.CallStatic<int>("iCSRVWA"));

        run.Sdk.CallStatic("shRVWA");
        DeviceRun.Step();
        Assert.NotNull(SceneObject.Find(RewardPanel));
        // A video on show no longer counts as ready. Once it has closed, the same query gives 1
        // again with no second init call.
        Assert.Equal(0, run.Sdk.CallStatic<int>("iCSRVWA"));
        DeviceRun.StepFor(5);

        // This show call names no placement, so message 10 carries the unit id instead. The
        // closing 7 comes after the result.
        Assert.Equal(["54 rewardvideo", "6", "10 rv-unit", "7"], run.Received);
        Assert.Null(SceneObject.Find(RewardPanel));
        Assert.Equal(1, run.Sdk.CallStatic<int>("iCSRVWA"));
    }

    [Fact]
    public void ClosingARewardVideoEarlyInterruptsItAndItsPlacementIsTheTag()
    {
        run.Sdk.CallStatic("iRVG", (object)new[] { "rv-unit" });
        run.Sdk.CallStatic("shRVG", "level-end");
        // These few steps leave the video unfinished, so the close button leads to 11 and not to
        // 10.
        DeviceRun.Step(4);

        Click.On(RewardPanel + "/close");

        // The text is the placement given to the show call, "level-end", and not the unit
        // "rv-unit".
        Assert.Equal(["54 rewardvideo", "6", "11 level-end", "7"], run.Received);
    }

    [Fact]
    public void ClickingTheAdItselfReportsAClickAndKeepsItOpen()
    {
        run.Sdk.CallStatic("iRVWA", (object)new[] { "rv-unit" });
        run.Sdk.CallStatic("shRVWA");
        DeviceRun.Step();

        Click.On(RewardPanel + "/card");

        // The list ends at 50 with neither a result nor a closing 7, which agrees with the panel
        // still being found.
        Assert.Equal(["54 rewardvideo", "6", "50"], run.Received);
        Assert.NotNull(SceneObject.Find(RewardPanel));
    }

    [Fact]
    public void AnInterstitialReturnsItsUnitClosesItselfAndWaitsOutItsInterval()
    {
        run.Sdk.CallStatic("iIWA", (object)new[] { "int-a", "int-b" });

        Assert.Equal("int-a", run.Sdk.CallStatic<string>("shIWA"));
        // The first interstitial is still open here, so a second show is refused with an empty
        // string and uses up no unit: the next one shown is "int-b".
        Assert.Equal(string.Empty, run.Sdk.CallStatic<string>("shIWA"));
        DeviceRun.StepFor(3);
        // Three seconds have passed against an interval of 10, so neither the query nor the show
        // call lets an ad through. After ten more seconds both do.
        Assert.Equal(0, run.Sdk.CallStatic<int>("iCSIWAI", 10));
        Assert.Equal(string.Empty, run.Sdk.CallStatic<string>("shIWAI", 10));
        DeviceRun.StepFor(10);

        Assert.Equal(1, run.Sdk.CallStatic<int>("iCSIWAI", 10));
        Assert.Equal("int-b", run.Sdk.CallStatic<string>("shIWAI", 10));
        Assert.Equal(2, run.Sdk.CallStatic<int>("gIIx"));
        // Only the first three messages are compared, because the second interstitial was shown
        // just before and may add its own.
        Assert.Equal(["54 interstitial", "6", "7"], run.Received.Take(3));
    }

    [Fact]
    public void TheFamiliesAreFilledSeparately()
    {
        // Only the iIG family is filled. Its query gives 1 with and without the placement "menu",
        // while the iIWA and iCSISG queries stay at 0.
        run.Sdk.CallStatic("iIG", (object)new[] { "group-unit" });

        Assert.Equal(
            [0, 1, 1, 0],
            new[] { run.Sdk.CallStatic<int>("iCSIWA"), run.Sdk.CallStatic<int>("iCSIG"), run.Sdk.CallStatic<int>("iCSIG", "menu"), run.Sdk.CallStatic<int>("iCSISG") });
    }

    [Fact]
    public void TheBannerShowsAsAStripThatReportsClicks()
    {
        // With these flags the strip appears after one step without a show call.
        run.Sdk.CallStatic("iB", new[] { "banner-a", "banner-b" }, 1, 1, 1);
        DeviceRun.Step();

        Assert.Equal(1, run.Sdk.CallStatic<int>("iSFB"));
        var strip = SceneObject.Find("QVSDK banner/card")!.GetComponent<Engine.UI.Button>()!;
        // The strip is 60 high and ends at the lower edge of a screen 480 wide and 800 high, so
        // its top is at 740.
        Assert.Equal(new Engine.UI.Rect(0, 800 - 60, 480, 60), strip.Rect);
        Click.On("QVSDK banner/card");
        run.Sdk.CallStatic("hdB");
        DeviceRun.Step();

        Assert.Null(SceneObject.Find("QVSDK banner"));
        Assert.Equal(["54 banner", "67", "73"], run.Received);
    }

    [Fact]
    public void ABannerThatIsNotFilledFailsToShow()
    {
        // Shown before any init, the banner reports 70. The init then reports 54, rvB takes the
        // banner away, and the second show reports 70 again.
        run.Sdk.CallStatic("shB");
        run.Sdk.CallStatic("iB", new[] { "banner-a" }, 1, 0, 0);
        run.Sdk.CallStatic("rvB");
        run.Sdk.CallStatic("shB");
        DeviceRun.Step();

        Assert.Equal(["70", "54 banner", "70"], run.Received);
    }

    [Fact]
    public void WithoutANetworkNothingIsFilled()
    {
        // This run has its own profile and its own received list. The using declaration disposes
        // it before the run held by the class.
        using var offline = new DeviceRun(p => p with { NetworkConnected = false });
        offline.Listen(53, 54, 6);

        offline.Sdk.CallStatic("iRVWA", (object)new[] { "rv-unit" });
        // An empty unit list is no argument error. It reports 53 just as the filled list does,
        // whereas a null list throws.
        offline.Sdk.CallStatic("iIWA", (object)Array.Empty<string>());
        offline.Sdk.CallStatic("shRVWA");
        DeviceRun.Step();

        Assert.Equal(["53 rewardvideo", "53 interstitial"], offline.Received);
        Assert.Equal(0, offline.Sdk.CallStatic<int>("isRVHP"));
    }

    [Fact]
    public void TheNativeAdIsAStripOfItsScaledSizeAndRefreshes()
    {
        run.Sdk.CallStatic("iNA", "native-unit", 200, 50, 2f);
        run.Sdk.CallStatic("sNA");
        DeviceRun.Step();

        var card = SceneObject.Find("QVSDK native ad/card")!.GetComponent<Engine.UI.Button>()!;
        // The size is 200 by 50 times the scale 2, so 400 by 100. Centred in 480 that leaves 40 on
        // the left, and 700 plus 100 meets the lower edge at 800.
        Assert.Equal(new Engine.UI.Rect(40, 700, 400, 100), card.Rect);
        run.Sdk.CallStatic("hARNA");
        DeviceRun.Step();

        Assert.Null(SceneObject.Find("QVSDK native ad"));
        // The first 54 comes from the init and the second from hARNA, which hides the strip and
        // fills the ad again, so the readiness query below gives 1.
        Assert.Equal(["54 native", "54 native"], run.Received);
        Assert.Equal(1, run.Sdk.CallStatic<int>("iNACS"));
    }

    [Fact]
    public void ALocalVideoPlaysWhenItsFileIsThereAndReportsItsEnd()
    {
        run.Listen(29);
        run.Sdk.CallStatic("itLlV", "intro.mp4", 640, 360);
        Assert.Equal(0, run.Sdk.CallStatic<int>("iScLV"));
        // The file name is looked up in the data folder, and three arbitrary bytes are enough to
        // make the video ready.
        File.WriteAllBytes(Path.Combine(run.Host.DataPath, "intro.mp4"), [1, 2, 3]);

        Assert.Equal(1, run.Sdk.CallStatic<int>("iScLV"));
        run.Sdk.CallStatic("swLV");
        DeviceRun.StepFor(4);

        Assert.Equal(["29"], run.Received);
    }

    /// <summary>
    /// Each row spoils one argument: a null list, a number just outside 0 to 1, a null element, a
    /// negative size, a scale that is not a number, a missing unit or an empty file name.
    /// </summary>
    public static TheoryData<string, object?[]> BadSetUps => new()
    {
        { "iB", [null, 0, 1, 1] },
        { "iB", [new[] { "a" }, -1, 1, 1] },
        { "iB", [new[] { "a" }, 2, 1, 1] },
        { "iIWA", [null] },
        { "iRVWA", [new[] { "a", null }] },
        { "iNA", ["unit", -5, 50, 1f] },
        { "iNA", ["unit", 200, 50, float.NaN] },
        { "iNA", [null, 200, 50, 1f] },
        { "itLlV", ["", 10, 10] },
        { "sBrRsSc", [-1] },
    };

    [Theory]
    [MemberData(nameof(BadSetUps))]
    public void ABadSetUpIsAClearErrorAndTheDeviceGoesOn(string method, object?[] args)
    {
        var error = Assert.Throws<AndroidJavaException>(() => run.Sdk.CallStatic(method, args));
        // The prefix matches ArgumentException and the types derived from it in System, such as
        // ArgumentNullException. The valid init afterwards shows that the failed call left the
        // device usable.
        Assert.StartsWith("System.Argument", error.Message, StringComparison.Ordinal);

        run.Sdk.CallStatic("iIWA", (object)new[] { "int-a" });
        Assert.Equal(1, run.Sdk.CallStatic<int>("iCSIWA"));
    }
}
