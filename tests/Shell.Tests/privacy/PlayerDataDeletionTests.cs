/*
 * Checks what a player data deletion removes, in which order it calls the SDK and when the
 * application quits. PlayerData.Put fills the device, a request arrives through OnJsCall, a direct
 * receiver or DeleteAllData, and the tests then look at files, settings, recorded SDK calls and
 * log lines. Put calls the SDK itself, so some tests take a count before the request and skip that
 * many entries.
 */
using Engine;
using Engine.Android;
using MyCloudSync;
using PrivacyWebViewTools;
using QUORVEX.Tools.Wrapper;
using TestSupport;

namespace Shell.Tests.Privacy;

public sealed class PlayerDataDeletionTests
{
    /// <summary>
    /// The exact order of SDK calls when both logins are active. The first asks for the network
    /// state and is the only one made offline; the last four belong to the sign-outs.
    /// </summary>
    private static readonly string[] FlowCalls = ["iNCn", "deFiFe", "crAlDt", "gtTGDID", "stTGDID", "iFAlL", "QVLtFb", "iGgAlL", "QVLtGg"];

    [Fact]
    public void ADeletionErasesTheFilesTheSettingsAndTheCloudCopySignsOutAndQuits()
    {
        // Both logins are on so that both sign-outs appear in the call list.
        using var device = new PrivacyDevice(p => p with { FacebookLoggedIn = true, GoogleLoggedIn = true });
        var page = PrivacyDevice.AddPage();
        PlayerData.Put(device);
        // Put has set the distinct id through the SDK, so the calls made up to here are left out
        // of the comparison.
        var before = device.Sdk.Methods.Count;

        page.OnJsCall("DeletePlayerData");

        Assert.Empty(PlayerData.LocalFilesLeft(device));
        Assert.False(StoredSettings.HasKey(PlayerData.SettingKey));
        Assert.False(File.Exists(PlayerData.CloudCopy(device)));
        Assert.Equal(FlowCalls, device.Sdk.Methods.Skip(before));
        Assert.Equal(["numbrook", "userdata.dat"], device.Sdk.ArgumentsOf("deFiFe").Single());
        Assert.Equal("abc_delete1", QVSDK.getTGADistinctID());
        // The new id can still be read from the user data although none of the local files is
        // left.
        Assert.Equal("abc_delete1", UserFileData.GetInstance().GetStringForKey("id_cs_TGADistinctID", null));
        Assert.False(QVSDK.isFacebookAlreadyLogin());
        Assert.False(QVSDK.isGoogleAlreadyLogin());
        Assert.True(Application.IsQuitting);
    }

    [Fact]
    public void OfflineTheRequestIsDroppedWithoutALine()
    {
        using var device = new PrivacyDevice(p => p with { NetworkConnected = false });
        var page = PrivacyDevice.AddPage();
        PlayerData.Put(device);
        var before = device.Sdk.Methods.Count;
        var lines = device.Log.Entries.Count;

        page.OnJsCall("DeletePlayerData");

        Assert.Equal(PlayerData.FileNames, PlayerData.LocalFilesLeft(device));
        Assert.True(StoredSettings.HasKey(PlayerData.SettingKey));
        Assert.True(File.Exists(PlayerData.CloudCopy(device)));
        Assert.Equal(["iNCn"], device.Sdk.Methods.Skip(before));
        Assert.Equal(["WebViewTools:js call kelvo: DeletePlayerData"], device.Log.Entries.Skip(lines).Select(e => e.Message));
        Assert.False(Application.IsQuitting);
    }

    [Fact]
    public void ASecondRequestInTheSameFrameIsIgnored()
    {
        using var device = new PrivacyDevice();
        PrivacyDevice.AddPage();
        PlayerData.Put(device);

        // Both messages are sent before the one step, through different entry points. Each asks
        // for the network state, hence two iNCn calls, but only one starts a deletion.
        AndroidBridge.SendMessage("Privacy", "OnJsCall", "DeletePlayerData");
        AndroidBridge.SendMessage("Privacy", "DeletePlayerData", "from the page");
        TestHost.Step();

        Assert.Single(device.Sdk.ArgumentsOf("deFiFe"));
        Assert.Equal(2, device.Sdk.ArgumentsOf("iNCn").Count);
        Assert.True(Application.IsQuitting);
    }

    /// <summary>
    /// The number after the last "delete" is raised by one, so "a_delete1_delete1" ends in 2 and
    /// "deletedelete3" in 4. Spaces around it and a minus sign are accepted, so -1 becomes 0. An id
    /// without the word gets "_delete1" appended and logs nothing. If the word is there but no
    /// usable number follows, as in "iddelete" or "x_deletey", "_delete1" is appended too and an
    /// error is logged. 2147483647 is the largest int and cannot be raised, so it ends the same
    /// way.
    /// </summary>
    [Theory]
    [InlineData("abc", "abc_delete1", false)]
    [InlineData("abc_delete1", "abc_delete2", false)]
    [InlineData("abc_delete9", "abc_delete10", false)]
    [InlineData("a_delete1_delete1", "a_delete1_delete2", false)]
    [InlineData("x_deletey", "x_deletey_delete1", true)]
    [InlineData("x_deletey_delete1", "x_deletey_delete2", false)]
    [InlineData("", "_delete1", false)]
    [InlineData("iddelete", "iddelete_delete1", true)]
    [InlineData("a_delete 4 ", "a_delete5", false)]
    [InlineData("a_delete-1", "a_delete0", false)]
    [InlineData("deletedelete3", "deletedelete4", false)]
    [InlineData("a_delete2147483647", "a_delete2147483647_delete1", true)]
    public void EachDeletionGivesANewDistinctIdThatShowsTheOld(string oldId, string newId, bool logsError)
    {
        using var device = new PrivacyDevice();
        var page = PrivacyDevice.AddPage();
        PlayerData.Put(device, oldId);
        if (oldId.Length == 0)
        {
            // The device refuses to set an empty id; one can only come from the SDK.
            device.Sdk.Answers["gtTGDID"] = () => oldId;
        }

        page.OnJsCall("DeletePlayerData");

        // Put's own call with the old id comes first and is skipped, except for the empty id,
        // which Put does not set.
        Assert.Equal([newId], device.Sdk.ArgumentsOf("stTGDID").Skip(oldId.Length == 0 ? 0 : 1).Select(a => (string?)a[0]));
        Assert.Equal(newId, UserFileData.GetInstance().GetStringForKey("id_cs_TGADistinctID", null));
        var errors = device.Log.Messages(LogType.Error).ToArray();
        if (logsError)
        {
            var line = Assert.Single(errors);
            Assert.StartsWith("Mywarn: Reset TgaID Error" + oldId + "||", line, StringComparison.Ordinal);
            Assert.True(line.Length > ("Mywarn: Reset TgaID Error" + oldId + "||").Length, "the parse error's message follows");
        }
        else
        {
            Assert.Empty(errors);
        }
    }

    /// <summary>
    /// The local files are gone even when deFiFe, the earliest of these steps, fails. A failed
    /// attempt must not block the next request.
    /// </summary>
    [Theory]
    [InlineData("deFiFe")]
    [InlineData("gtTGDID")]
    [InlineData("crAlDt")]
    [InlineData("stTGDID")]
    [InlineData("QVLtGg")]
    public void AFailingStepKeepsTheApplicationRunningAndThePlayerMayAskAgain(string failing)
    {
        // Both logins are on so that the run reaches the sign-out calls, of which QVLtGg is the
        // last.
        using var device = new PrivacyDevice(p => p with { FacebookLoggedIn = true, GoogleLoggedIn = true });
        var page = PrivacyDevice.AddPage();
        PlayerData.Put(device);

        // An absent id fails the rule; the others fail inside the SDK.
        device.Sdk.Answers[failing] = failing == "gtTGDID" ? () => null : () => throw new AndroidJavaException("java.lang.IllegalStateException: " + failing);
        page.OnJsCall("DeletePlayerData");

        Assert.False(Application.IsQuitting);
        Assert.Empty(PlayerData.LocalFilesLeft(device));
        Assert.Single(device.Log.Messages(LogType.Warning), m => m.StartsWith("WebViewTools: the player data deletion stopped", StringComparison.Ordinal));

        device.Sdk.Answers.Remove(failing);
        page.OnJsCall("DeletePlayerData");

        // The failed attempt's call is recorded as well, so one attempt before and one after make
        // two.
        Assert.Equal(2, device.Sdk.ArgumentsOf("deFiFe").Count);
        Assert.True(Application.IsQuitting);
    }

    [Fact]
    public void DeleteAllDataErasesWithoutQuitting()
    {
        using var device = new PrivacyDevice();
        var page = PrivacyDevice.AddPage();
        PlayerData.Put(device);

        // The cloud copy goes and the id moves on, but the local user data and the settings stay:
        // erasing those and quitting belong to the page's request.
        page.DeleteAllData();

        Assert.False(File.Exists(PlayerData.CloudCopy(device)));
        Assert.Equal("abc_delete1", QVSDK.getTGADistinctID());
        Assert.Contains("userdata.dat", PlayerData.LocalFilesLeft(device));
        Assert.True(StoredSettings.HasKey(PlayerData.SettingKey));
        Assert.False(Application.IsQuitting);
    }

    [Fact]
    public void TheGameNameIsOneSettingForTheCloudCopyItsDeletionAndTheExceptionUploads()
    {
        using var device = new PrivacyDevice();
        var page = PrivacyDevice.AddPage();
        // Set before Put, because Put builds the cloud path from this name.
        CS_ConfigTable.cs_gameName = "numbrook-beta";
        PlayerData.Put(device);
        // Has to be in the scene before the exception is logged, since the upload checked below
        // depends on it.
        new SceneObject("ExceptionManager").AddComponent<ExceptionManager>();

        Log.Exception(new InvalidOperationException("boom"));
        page.DeleteAllData();

        Assert.Equal(["numbrook-beta", "userdata.dat"], device.Sdk.ArgumentsOf("deFiFe").Single());
        Assert.False(File.Exists(PlayerData.CloudCopy(device)));
        Assert.Equal("numbrook-beta", Assert.Single(device.Sdk.ArgumentsOf("ulFiEF"))[0]);
        Assert.Single(Directory.GetFiles(Path.Combine(device.Profile.CloudDirectory!, "numbrook-beta", ".exceptions")));
    }

    [Fact]
    public void TheSdkIsClearedBeforeTheOldIdIsReadAndTheDeviceKeepsItAcrossTheClear()
    {
        using var device = new PrivacyDevice();
        var page = PrivacyDevice.AddPage();
        PlayerData.Put(device, "abc_delete4");

        page.DeleteAllData();

        // Copied before getTGADistinctID is called below, so the test's own read cannot be
        // mistaken for the deletion's.
        var calls = device.Sdk.Methods.ToList();
        Assert.True(calls.LastIndexOf("crAlDt") < calls.LastIndexOf("gtTGDID"), "the id is read after the clear");
        // The 5 follows from the 4 that Put stored, so the old id was still readable after the
        // clear; a lost id could not give this number.
        Assert.Equal("abc_delete5", QVSDK.getTGADistinctID());
    }
}
