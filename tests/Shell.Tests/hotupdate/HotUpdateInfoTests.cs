/*
 * Checks the rules that decide whether a device is admitted to a roll-out and which addresses its
 * table and releases are read from. The functions under test are static and take their input from
 * process-wide state: the current culture, stored settings, the registered device and the fields
 * of HotUpdateInfo. A LaunchFixture is therefore built before each test to reset that state, and
 * disposed after it. Each test then sets the one input it needs, calls the function directly and
 * steps no frames.
 */
using System.Globalization;
using Engine;
using QUORVEX.HotUpdate;
using TestSupport;

namespace Shell.Tests.HotUpdate;

public sealed class HotUpdateInfoTests : IDisposable
{
    private readonly LaunchFixture launch = new();

    public void Dispose() => launch.Dispose();

    /// <summary>
    /// The cell is a list separated by '#'. Empty parts do not count, so "#" admits like an empty
    /// cell, while "US#CA" refuses en-GB. Matching respects case: "us" does not admit en-US.
    /// </summary>
    [Theory]
    [InlineData("", "en-US", true)]
    [InlineData(null, "en-US", true)]
    [InlineData("ALL", "en-US", true)]
    [InlineData("US#ALL", "de-DE", true)]
    [InlineData("#", "en-US", true)]
    [InlineData("US#CA", "en-GB", false)]
    [InlineData("US#CA", "en-CA", true)]
    [InlineData("us", "en-US", false)]
    [InlineData("#GB##", "en-GB", true)]
    public void CountryRule(string? cell, string culture, bool admitted)
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        Assert.Equal(admitted, HotUpdateInfo.CheckCountry(cell));
    }

    [Fact]
    public void ADrawIsMadeOnceAndKeptUntilTheBuiltInVersionChanges()
    {
        // The draw has one or two digits, so it lies between 0 and 99: 100 percent admits whatever
        // was drawn and 0 percent refuses it.
        Assert.True(HotUpdateInfo.CheckPercent("GameMain", 2, 100));
        var stored = StoredSettings.GetString("HotUpdatePercent");
        Assert.Matches(@"^GameMain&2&\d{1,2}\|$", stored);

        Assert.False(HotUpdateInfo.CheckPercent("GameMain", 2, 0));
        Assert.Equal(stored, StoredSettings.GetString("HotUpdatePercent"));

        // The anchored pattern allows a single entry, so the version 3 draw must replace the
        // version 2 one and not be appended to it.
        HotUpdateInfo.CheckPercent("GameMain", 3, 50);
        Assert.Matches(@"^GameMain&3&\d{1,2}\|$", StoredSettings.GetString("HotUpdatePercent"));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(37, false)]
    [InlineData(38, true)]
    [InlineData(100, true)]
    public void TheStoredDrawIsComparedWithThePercentage(int percent, bool admitted)
    {
        // Admission needs a draw strictly below the percentage: a stored 37 is refused at 37 and
        // admitted at 38.
        StoredSettings.SetString("HotUpdatePercent", "GameMain&2&37|");
        using var log = new LogCapture();
        Assert.Equal(admitted, HotUpdateInfo.CheckPercent("GameMain", 2, percent));
        Assert.Contains("HotUpdate percent is : 37", log.Messages(LogType.Info));
        Assert.Equal("GameMain&2&37|", StoredSettings.GetString("HotUpdatePercent"));
    }

    /// <summary>
    /// A draw that is not a number logs an error, an entry with two fields is passed over silently,
    /// and a repeated name logs an error while its first draw, 5, is kept.
    /// </summary>
    [Theory]
    [InlineData("GameMain&2&x|", 1)]
    [InlineData("GameMain&2|", 0)]
    [InlineData("GameMain&2&5|GameMain&2&7|", 1)]
    public void UnreadableStoredEntriesAreSkippedAndDrawnAnew(string stored, int errorLines)
    {
        StoredSettings.SetString("HotUpdatePercent", stored);
        using var log = new LogCapture();
        HotUpdateInfo.CheckPercent("Other", 1, 100);

        Assert.Equal(errorLines, log.Messages(LogType.Error).Count(m => m.StartsWith("HotUpdatePercent load failed:", StringComparison.Ordinal)));
        var map = HotUpdateInfo.percentDictionary!;
        Assert.True(map.ContainsKey("Other"));
        // Here -1 stands for a name that has no entry in the map.
        Assert.Equal(stored == "GameMain&2&5|GameMain&2&7|" ? 5 : -1, map.TryGetValue("GameMain", out var entry) ? entry.percent : -1);
    }

    [Theory]
    [InlineData("test-device", false)]
    [InlineData("numbrooktst", true)]
    [InlineData("3F2504E0-4F89-41D3-9A0C-0305E82C3301", true)]
    [InlineData("3f2504e0-4f89-41d3-9a0c-0305e82c3301", false)]
    public void WhiteListMatchesExactly(string deviceId, bool tester)
    {
        // Replaces the "test-device" profile that the fixture registered.
        launch.RegisterDevice(deviceId);
        Assert.Equal(tester, HotUpdateInfo.CheckWhiteList());
    }

    [Fact]
    public void TableLocationsFollowTheDebugSwitch()
    {
        HotUpdateInfo.CdnBaseUrl = "https://cdn.test";
        Assert.Equal("NB_HotUpdateConfig2_android.csv", HotUpdateInfo.GetConfigUrl());
        Assert.Equal("https://cdn.test/hotfix/NB_HotUpdateConfig2_android.csv", HotUpdateInfo.GetNormalDownloadConfigUrl());

        // The switch overrides both addresses, even with a CDN base set.
        HotUpdateInfo.isLocalDebug = true;
        Assert.Equal(HotUpdateInfo.LocalConfigUrl, HotUpdateInfo.GetConfigUrl());
        Assert.Equal(HotUpdateInfo.LocalConfigUrl, HotUpdateInfo.GetNormalDownloadConfigUrl());
    }

    /// <summary>
    /// A relative cell is resolved against the table's folder, "/hotfix/", and a leading slash
    /// restarts at the host root. An absolute cell is kept, and so is one whose base cannot be
    /// parsed; an empty cell stays empty.
    /// </summary>
    [Theory]
    [InlineData("https://cdn.test", "releases/GameMain_2-ab.zip", "https://cdn.test/hotfix/releases/GameMain_2-ab.zip")]
    [InlineData("https://cdn.test/", "/elsewhere/a.zip", "https://cdn.test/elsewhere/a.zip")]
    [InlineData("https://cdn.test", "https://mirror.test/a.zip", "https://mirror.test/a.zip")]
    [InlineData("not a url", "releases/a.zip", "releases/a.zip")]
    [InlineData("https://cdn.test", "", "")]
    public void ARelativeReleaseUrlIsTakenFromWhereTheTableIs(string cdn, string cell, string expected)
    {
        HotUpdateInfo.CdnBaseUrl = cdn;
        Assert.Equal(expected, HotUpdateInfo.ResolveReleaseUrl(cell));
    }
}
