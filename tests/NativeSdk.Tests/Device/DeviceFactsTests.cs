/*
 * Tests what the device reports about itself: network, versions, ids, locale, memory, installed
 * applications and the support mail text. Answers come from the DeviceProfile, from the operating
 * system or from values kept in storage, and the tests set up whichever source they need. Each
 * test creates its own DeviceRun, since many need a changed profile or a changed culture before
 * the run starts.
 */
using System.Globalization;
using System.Text.Json;
using NativeSdk.Classes;
using NativeSdk.Tests.Support;

namespace NativeSdk.Tests.Device;

public sealed class DeviceFactsTests
{
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void TheNetworkStateAndTheSdkVersionComeFromTheProfile(bool connected, int expected)
    {
        using var run = new DeviceRun(p => p with { NetworkConnected = connected, SdkVersion = "3.6.4" });

        Assert.Equal(expected, run.Sdk.CallStatic<int>("iNCn"));
        Assert.Equal("3.6.4", run.Sdk.CallStatic<string>("getSDKVersion"));
    }

    [Fact]
    public void TheDistinctIdAndTheUserLevelAreKeptForTheNextLaunch()
    {
        string distinct;
        using (var run = new DeviceRun())
        {
            distinct = run.Sdk.CallStatic<string>("gtTGDID");
            Assert.Equal(distinct, run.Sdk.CallStatic<string>("getBiDid"));
            run.Sdk.CallStatic("nFhLl", 7);
            // The lower level comes second on purpose: the stored level stays at 7, so a call can
            // raise it but not lower it.
            run.Sdk.CallStatic("nFhLl", 3);
            Assert.Equal(7, run.Sdk.CallStatic<int>("getCLV"));

            // Starting the host again and registering the same profile imitates a new launch on
            // the same storage. The new class object must then find the id and the level there.
            run.Host.Start();
            DesktopDevice.Register(run.Profile);
            var next = new Engine.Android.AndroidJavaClass(QvsdkClass.ClassName);
            Assert.Equal(distinct, next.CallStatic<string>("gtTGDID"));
            Assert.Equal(7, next.CallStatic<int>("getCLV"));

            next.CallStatic("stTGDID", "chosen-id");
            Assert.Equal("chosen-id", next.CallStatic<string>("gtTGDID"));
            // crAlDt sets the level back to 0 but leaves the distinct id, including one that was
            // chosen by hand.
            next.CallStatic("crAlDt");
            Assert.Equal("chosen-id", next.CallStatic<string>("gtTGDID"));
            Assert.Equal(0, next.CallStatic<int>("getCLV"));
        }

        Assert.True(Guid.TryParse(distinct, out _));
    }

    [Fact]
    public void TheOperatingSystemAnswersForMemoryDiskLocaleAndClock()
    {
        using var run = new DeviceRun();
        // Taken before the calls so that it is a true lower bound. The upper bound allows an hour,
        // so a slow run does not fail.
        var before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();

        Assert.True(run.Sdk.CallStatic<long>("gtAMy") > 0);
        Assert.True(run.Sdk.CallStatic<long>("gtADk") > 0);
        Assert.InRange(run.Sdk.CallStatic<long>("getNtUTS"), before, before + 3600);
        Assert.Equal(CultureInfo.CurrentCulture.TwoLetterISOLanguageName, run.Sdk.CallStatic<string>("gtLLua"));
        Assert.Equal(CultureInfo.CurrentCulture.Name, run.Sdk.CallStatic<string>("gtALLua"));
        Assert.Equal(run.Sdk.CallStatic<string>("gCnCd"), run.Sdk.CallStatic<string>("getNC"));
    }

    [Theory]
    [InlineData("de-DE", "DE", 1)]
    [InlineData("en-GB", "GB", 1)]
    [InlineData("en-US", "US", 0)]
    [InlineData("ja-JP", "JP", 0)]
    public void TheConsentRegionFollowsTheCountry(string culture, string country, int inRegion)
    {
        // The run reads the country from the current culture, so the culture is set before the run
        // is created and put back in the finally block, where a failed assertion cannot skip it.
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            using var run = new DeviceRun();
            Assert.Equal(country, run.Sdk.CallStatic<string>("gCnCd"));
            // Germany and Great Britain count as inside the region, the United States and Japan as
            // outside.
            Assert.Equal(inRegion, run.Sdk.CallStatic<int>("isGDPRRegion"));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void InstallFactsKnowThisApplicationOnly()
    {
        using var run = new DeviceRun();
        var tools = new Engine.Android.AndroidJavaClass(QuorvexToolsClass.ClassName);

        var mine = JsonDocument.Parse(tools.CallStatic<string>("GetAppInstallInfo", "com.numbrook.game")).RootElement;
        // An unknown application still gives valid JSON with installed at 0, not an error or an
        // empty text.
        var other = JsonDocument.Parse(tools.CallStatic<string>("GetAppInstallInfo", "com.other.app")).RootElement;

        Assert.Equal(1, mine.GetProperty("installed").GetInt32());
        Assert.True(mine.GetProperty("firstInstallTime").GetInt64() > 0);
        Assert.Equal(0, other.GetProperty("installed").GetInt32());
        // iIlS has to agree with the JSON answers: 1 for this application and 0 for the other.
        Assert.Equal([1, 0], new[] { run.Sdk.CallStatic<int>("iIlS", "com.numbrook.game"), run.Sdk.CallStatic<int>("iIlS", "com.other.app") });
    }

    [Fact]
    public void ARenameWithinStorageSucceedsAndAMissingFileReportsZero()
    {
        using var run = new DeviceRun();
        File.WriteAllText(Path.Combine(run.Host.DataPath, "a.txt"), "a");

        Assert.Equal(1, run.Sdk.CallStatic<int>("reF", "a.txt", "b.txt"));
        // The first rename has already moved a.txt away, so the same source is now missing and the
        // call returns 0 without throwing.
        Assert.Equal(0, run.Sdk.CallStatic<int>("reF", "a.txt", "c.txt"));
        Assert.Equal("a", File.ReadAllText(Path.Combine(run.Host.DataPath, "b.txt")));
    }

    [Fact]
    public void TheSupportMailBodyNamesTheDevice()
    {
        using var run = new DeviceRun(p => p with { DeviceId = "device-42" });

        var body = run.Sdk.CallStatic<string>("gElBd");

        Assert.Contains("Device: device-42", body, StringComparison.Ordinal);
        // Only the device id is changed in the profile, so the version is the one a DeviceRun has
        // by default.
        Assert.Contains("SDK: 4.2.0", body, StringComparison.Ordinal);
    }
}
