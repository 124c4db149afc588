/*
 * Drives the consent dialog by clicks on its named objects and checks the TCF string it stores,
 * the event it raises and the analytics the game then reports. The string is fetched through the
 * SDK's getTcfString and taken apart by TcfDecoder. Other tests cover closing, timing out, a
 * damaged store, a restart and settings that do not fit. ConsentGame plays the game in the full
 * path: it opens the dialog on start and reports once the answer event arrives.
 */
using System.Globalization;
using Engine;
using Engine.Android;
using NativeSdk.Classes;
using NativeSdk.Events;
using NativeSdk.Privacy;
using NativeSdk.Tests.Support;
using QUORVEX;

namespace NativeSdk.Tests.Privacy;

public sealed class ConsentDialogTests : IDisposable
{
    private readonly CultureInfo culture = CultureInfo.CurrentCulture;

    /// <summary>
    /// The stored language comes from the current culture, so it is pinned here for the expected
    /// "FR" and put back in Dispose.
    /// </summary>
    public ConsentDialogTests() => CultureInfo.CurrentCulture = new CultureInfo("fr-FR");

    public void Dispose()
    {
        CultureInfo.CurrentCulture = culture;
        ShellState.Reset();
    }

    /// <summary>
    /// The columns are the button clicked, the toggles clicked before it, then the expected screen
    /// number, purposes, special features and reported button. "continue" ignores whatever was
    /// toggled, and a second click on purpose 2 switches it off again. In the last row every choice
    /// is on, so "Accept All" is reported although the screen stays 3; without precise location the
    /// same ten purposes report "Confirm choice".
    /// </summary>
    [Theory]
    [InlineData("accept all", "", 2, "1,2,3,4,5,6,7,8,9,10", "1,2", "Accept All")]
    [InlineData("continue", "", 1, "", "", "Continue")]
    [InlineData("continue", "purpose 1,purpose 2,precise location", 1, "", "", "Continue")]
    [InlineData("confirm choices", "purpose 1,purpose 3,precise location", 3, "1,3", "1", "Confirm choice")]
    [InlineData("confirm choices", "purpose 2,purpose 2", 3, "", "", "Confirm choice")]
    [InlineData("confirm choices", "purpose 1,purpose 2,purpose 3,purpose 4,purpose 5,purpose 6,purpose 7,purpose 8,purpose 9,purpose 10", 3, "1,2,3,4,5,6,7,8,9,10", "", "Confirm choice")]
    [InlineData("confirm choices", "purpose 1,purpose 2,purpose 3,purpose 4,purpose 5,purpose 6,purpose 7,purpose 8,purpose 9,purpose 10,precise location", 3, "1,2,3,4,5,6,7,8,9,10", "1", "Accept All")]
    public void EachAnswerIsStoredAsACoreStringThatReportsItsButton(string answer, string toggles, int screen, string purposes, string features, string button)
    {
        using var run = new DeviceRun();
        ShellState.Reset();
        var game = new SceneObject("Game").AddComponent<ConsentGame>();
        DeviceRun.Step();
        // Taken before the clicks so that, with the time taken after them, it brackets the moment
        // of the answer.
        var before = DateTimeOffset.UtcNow;

        foreach (var toggle in toggles.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            Click.On($"{ConsentDialog.Name}/choices/{toggle}");
        }

        Click.On($"{ConsentDialog.Name}/{answer}");
        // Leaves frames for the answer event to reach ConsentGame, which only then has the choice
        // reported to analytics.
        DeviceRun.Step(2);
        var after = DateTimeOffset.UtcNow;

        var stored = new AndroidJavaClass(GdprTcfToolsClass.ClassName).CallStatic<string>("getTcfString");
        var decoded = TcfDecoder.Decode(stored);
        Assert.Equal((2, 4095, 1, screen, "FR", 1, 2, true, false, false, "AA"),
            (decoded.Version, decoded.CmpId, decoded.CmpVersion, decoded.ConsentScreen, decoded.ConsentLanguage, decoded.VendorListVersion,
             decoded.TcfPolicyVersion, decoded.IsServiceSpecific, decoded.UseNonStandardTexts, decoded.PurposeOneTreatment, decoded.PublisherCC));
        // The string keeps tenths of a second, so the stored time can lie up to 100 ms before the
        // real one.
        Assert.InRange(decoded.Created, before.AddMilliseconds(-100), after);
        // A first answer sets both times to the same moment.
        Assert.Equal(decoded.Created, decoded.LastUpdated);
        Assert.Equal(Ids(purposes), decoded.PurposesConsent);
        Assert.Equal(Ids(features), decoded.SpecialFeatureOptIns);
        // Range(2, 9) is 2 to 10. Purpose 1 is left out, and the list is the same for every
        // answer, including "continue".
        Assert.Equal(Enumerable.Range(2, 9), decoded.PurposesLITransparency);
        Assert.Empty(decoded.VendorConsents);
        Assert.Empty(decoded.VendorLegitimateInterests);
        Assert.Equal(0, decoded.NumPubRestrictions);

        Assert.Equal(["0"], game.Answers);
        var properties = "{\"button\": \"" + button + "\"}";
        // One report is written once to each of two channels, with the same properties.
        Assert.Equal(["TGE gga_GDPR_TCF " + properties, "fiEBt gga_GDPR_TCF " + properties], AnalyticsEvents.Read(run.Profile.StorageDirectory, "gga_GDPR_TCF"));
        Assert.Null(SceneObject.Find(ConsentDialog.Name));
    }

    [Fact]
    public void TheCmpAndTheVendorListAreSettings()
    {
        using var run = new DeviceRun(p => p with { ConsentCmpId = 300, ConsentCmpVersion = 7, ConsentVendorListVersion = 150 });
        ShowDialog(run);

        Click.On($"{ConsentDialog.Name}/accept all");

        var decoded = TcfDecoder.Decode(new AndroidJavaClass(GdprTcfToolsClass.ClassName).CallStatic<string>("getTcfString"));
        Assert.Equal((300, 7, 150), (decoded.CmpId, decoded.CmpVersion, decoded.VendorListVersion));
    }

    /// <summary>
    /// These fields are 12 bits wide and hold 0 to 4095, so 4096, -1 and 5000 each break one of
    /// them while the other two values fit.
    /// </summary>
    [Theory]
    [InlineData(4096, 1, 1)]
    [InlineData(2, -1, 1)]
    [InlineData(2, 1, 5000)]
    public void ASettingThatDoesNotFitTheStringIsRefusedAtStart(int cmpId, int cmpVersion, int vendorListVersion)
    {
        // Only a bare host is started, because registering the device is the very step that must
        // throw.
        using var host = new TestSupport.TestHost();

        Assert.Throws<ArgumentOutOfRangeException>(() => DesktopDevice.Register(new DeviceProfile
        {
            StorageDirectory = host.DataPath,
            ConsentCmpId = cmpId,
            ConsentCmpVersion = cmpVersion,
            ConsentVendorListVersion = vendorListVersion,
        }));
    }

    [Fact]
    public void ANewAnswerKeepsTheTimeOfTheFirst()
    {
        using var run = new DeviceRun();
        run.Listen(EventCodes.ConsentAnswered);
        ShowDialog(run);
        Click.On($"{ConsentDialog.Name}/accept all");
        var first = TcfDecoder.Decode(new AndroidJavaClass(GdprTcfToolsClass.ClassName).CallStatic<string>("getTcfString"));

        ShowDialog(run);
        Click.On($"{ConsentDialog.Name}/continue");
        var second = TcfDecoder.Decode(new AndroidJavaClass(GdprTcfToolsClass.ClassName).CallStatic<string>("getTcfString"));

        // Created survives from the first answer, while screen 1 shows that the second answer
        // replaced the content.
        Assert.Equal((first.Created, 1), (second.Created, second.ConsentScreen));
        // Not a strict comparison, since two quick answers can fall in the same tenth of a second.
        Assert.True(second.LastUpdated >= first.LastUpdated);
        Assert.Equal(["68 0", "68 0"], run.Received);
    }

    [Fact]
    public void ClosingTheDialogAnswersNothing()
    {
        using var run = new DeviceRun(p => p with { TcfString = "CPXxRfAPXxRfAAfKABENB-CgAAAAAAAAAAYgAAAAAAAA" });
        run.Listen(EventCodes.ConsentAnswered);
        // ShowDialog asks a second time while the dialog is already up; a single root shows that
        // no second one is stacked on it.
        run.Sdk.CallStatic("showCFSecond");
        ShowDialog(run);
        Assert.Single(SceneObject.Roots, r => r.Name == ConsentDialog.Name);

        Click.On($"{ConsentDialog.Name}/choices/purpose 1");
        Click.On($"{ConsentDialog.Name}/close");

        Assert.Null(SceneObject.Find(ConsentDialog.Name));
        // The toggle on purpose 1 is lost on closing: the profile's string stays in force and no
        // event is raised.
        Assert.Equal("CPXxRfAPXxRfAAfKABENB-CgAAAAAAAAAAYgAAAAAAAA", new AndroidJavaClass(GdprTcfToolsClass.ClassName).CallStatic<string>("getTcfString"));
        Assert.Empty(run.Received);
    }

    [Fact]
    public void WithoutAWindowTheDialogClosesUnansweredAfterItsTime()
    {
        using var run = new DeviceRun();
        run.Sdk.CallStatic("showCFSecond");

        // No click is made; the frames run until the dialog's own time is over. The profile has no
        // string either, so the result stays null.
        DeviceRun.StepFor(ConsentDialog.Seconds);

        Assert.Null(SceneObject.Find(ConsentDialog.Name));
        Assert.Null(new AndroidJavaClass(GdprTcfToolsClass.ClassName).CallStatic<string>("getTcfString"));
    }

    [Fact]
    public void ADamagedStoreCountsAsNoAnswer()
    {
        using var run = new DeviceRun(p => p with { TcfString = "CPXxRfAPXxRfAAfKABENB-CgAAAAAAAAAAYgAAAAAAAA" });
        // Text that is not JSON must not make the read throw. It falls back to the profile's
        // string and leaves a warning that names the file.
        File.WriteAllText(Path.Combine(run.Profile.StorageDirectory, ConsentStore.FileName), "{ damaged");

        Assert.Equal("CPXxRfAPXxRfAAfKABENB-CgAAAAAAAAAAYgAAAAAAAA", new AndroidJavaClass(GdprTcfToolsClass.ClassName).CallStatic<string>("getTcfString"));
        Assert.Contains(run.Log.Messages(LogType.Warning), m => m.Contains(ConsentStore.FileName, StringComparison.Ordinal));

        ShowDialog(run);
        // A new answer can still be given after the damaged file was met.
        Click.On($"{ConsentDialog.Name}/continue");
        Assert.Equal(1, TcfDecoder.Decode(new AndroidJavaClass(GdprTcfToolsClass.ClassName).CallStatic<string>("getTcfString")).ConsentScreen);
    }

    [Fact]
    public void TheAnswerOutlivesTheRun()
    {
        using var run = new DeviceRun();
        ShowDialog(run);
        Click.On($"{ConsentDialog.Name}/accept all");
        var stored = new AndroidJavaClass(GdprTcfToolsClass.ClassName).CallStatic<string>("getTcfString");

        // Starts the host afresh and registers the same profile, so the string can only come from
        // what was saved in its storage directory.
        run.Host.Start();
        DesktopDevice.Register(run.Profile);

        Assert.Equal(stored, new AndroidJavaClass(GdprTcfToolsClass.ClassName).CallStatic<string>("getTcfString"));
    }

    /// <summary>Opens the dialog and steps a frame, so it is on screen for the pointer.</summary>
    private static void ShowDialog(DeviceRun run)
    {
        run.Sdk.CallStatic("showCFSecond");
        DeviceRun.Step();
    }

    /// <summary>
    /// Empty entries are removed first because int.Parse would throw on the empty text of a row
    /// that expects no ids; "1,3" gives 1 and 3.
    /// </summary>
    private static int[] Ids(string list) => [.. list.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse)];
}
