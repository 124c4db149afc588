/*
 * Runs the store against files in a temporary folder, with its saver thread stepped by hand
 * instead of by time. Each test opens a store through the fixture, changes values in memory, then
 * calls Period to let the saver do a round before looking at the files. A file is often deleted
 * after a save, so that its later absence proves no further save took place. Values are thus
 * checked in two places, in memory through the getters and on disk through the fixture's readers.
 * Tests that alter static state, such as the scramble key or the shared store, put it back in a
 * finally block.
 */
using Engine;
using MyCloudSync;
using Shell.Tests.Formats;
using static Shell.Tests.UserData.UserDataFixture;

namespace Shell.Tests.UserData;

/// <summary>The store's values, its saver, deletion, quitting and the cloud replacement, on real files.</summary>
public sealed class UserFileDataTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test and theory row, so each starts with
    /// its own fixture and no store open until it calls Open.
    /// </summary>
    private readonly UserDataFixture files = new();

    public void Dispose() => files.Dispose();

    [Fact]
    public void ManySetsWhileTheSaverSleepsGiveOneSaveHoldingAllOfThem()
    {
        var store = files.Open();
        for (var i = 0; i < 1000; i++)
        {
            // Keys repeat every 100 steps, so k0 is set to 0, 100 and so on up to 900, and only
            // the last ten percent of the values survive.
            store.SetIntForKey("k" + (i % 100), i);
        }

        // Open returned with the saver paused, so the thousand sets have so far reached memory
        // only.
        Assert.False(File.Exists(files.MainFile));
        files.Saver.Period();

        // The last pass runs from i = 900 to 999, giving k0#900 up to k99#999; entries stand in
        // the order their keys were first set.
        var entries = Enumerable.Range(900, 100).Select(i => $"k{i % 100}#{i}").ToArray();
        Assert.Equal(DataText(entries), files.ReadMain());
        // The count takes in the two marker lines: 100 entries + 2 = 102.
        Assert.Equal("102", files.ReadCount());

        // Nothing changed since: the next round writes nothing.
        File.Delete(files.MainFile);
        files.Saver.Period();
        Assert.False(File.Exists(files.MainFile));
    }

    [Fact]
    public void AnEmptyOrAbsentStringIsIgnoredAndTriggersNoSave()
    {
        var store = files.Open();
        store.SetStringForKey("name", "Ada");
        files.Saver.Period();
        // With the file of the first save gone, any save caused by the ignored sets below would
        // show up as a new file.
        File.Delete(files.MainFile);

        store.SetStringForKey("name", "");
        store.SetStringForKey("name", null);
        store.SetStringForKey("other", "");
        files.Saver.Period();

        Assert.Equal("Ada", store.GetStringForKey("name", "none"));
        // Getting the default back shows that the empty value did not create the key either.
        Assert.Equal("none", store.GetStringForKey("other", "none"));
        Assert.False(File.Exists(files.MainFile));
    }

    /// <summary>
    /// Seven digits can lose precision: 12345678 is stored as 1.234568E+07 and reads back as
    /// 12345680. The expected number is therefore parsed from the G7 text under the same culture,
    /// not taken from the input.
    /// </summary>
    [Theory]
    [InlineData("en-US", 1.5f, "1.5")]
    [InlineData("de-DE", 1.5f, "1,5")]
    [InlineData("en-US", 0.1f, "0.1")]
    [InlineData("en-US", 12345678f, "1.234568E+07")]
    [InlineData("de-DE", 12345678f, "1,234568E+07")]
    [InlineData("en-US", 0.00001f, "1E-05")]
    [InlineData("en-US", -2.25f, "-2.25")]
    public void FloatsAreStoredWithSevenDigitsInTheDeviceLanguageAndReadBackThere(string culture, float value, string text)
    {
        using var scope = new CultureScope(culture);
        var store = files.Open();

        store.SetFloatForKey("f", value);

        Assert.Equal(text, store.GetStringForKey("f", ""));
        Assert.Equal(float.Parse(value.ToString("G7")), store.GetFloatForKey("f", 0f));
    }

    [Fact]
    public void AStoredCommaDecimalIsSavedAsWrittenAndReadInItsLanguage()
    {
        // The culture has to stay in force until the reread, because the file holds the text 1,5
        // with no note of the language that wrote it.
        using var scope = new CultureScope("de-DE");
        files.Open().SetFloatForKey("f", 1.5f);
        files.Saver.Period();

        Assert.Equal(DataText("f#1,5"), files.ReadPlain());
        // Reopen stops the first store without saving, so the value can only come from the file
        // written in the round above.
        Assert.Equal(1.5f, files.Reopen().GetFloatForKey("f", 0f));
    }

    /// <summary>
    /// The match is exact and case-sensitive: only "True" and "1" read as true, while "true" and
    /// "yes" give false rather than an error or the default.
    /// </summary>
    [Theory]
    [InlineData("True", true)]
    [InlineData("False", false)]
    [InlineData("1", true)]
    [InlineData("0", false)]
    [InlineData("yes", false)]
    [InlineData("true", false)]
    public void StoredBooleanTextsReadAsTheirRuleSays(string stored, bool expected)
    {
        var store = files.Open();
        store.SetStringForKey("b", stored);

        // The default passed is the opposite of the expected result, so falling back to it would
        // fail the test.
        Assert.Equal(expected, store.GetBoolForKey("b", !expected));
    }

    [Fact]
    public void BooleansAndIntegersAreStoredAsDigitsAndAbsentKeysGiveTheDefault()
    {
        var store = files.Open();
        store.SetBoolForKey("on", true);
        store.SetBoolForKey("off", false);
        store.SetIntForKey("i", -42);
        // This value lies beyond the int range, which ends at 2,147,483,647, so a detour through
        // int would be noticed.
        store.SetLongForKey("l", 70_000_000_007L);

        Assert.Equal("1", store.GetStringForKey("on", ""));
        Assert.Equal("0", store.GetStringForKey("off", ""));
        Assert.Equal("-42", store.GetStringForKey("i", ""));
        Assert.Equal(70_000_000_007L, store.GetLongForKey("l", 0));
        Assert.True(store.GetBoolForKey("missing", true));
        Assert.Equal(9, store.GetIntForKey("missing", 9));
        Assert.Equal(2.5f, store.GetFloatForKey("missing", 2.5f));
    }

    [Fact]
    public void ANameReadAsAnIntegerIsAFormatErrorAndChangesNothing()
    {
        var store = files.Open();
        store.SetStringForKey("name", "Ada");

        Assert.Throws<FormatException>(() => store.GetIntForKey("name", 0));
        Assert.Equal("Ada", store.GetStringForKey("name", ""));
    }

    /// <summary>
    /// Quitting ends the saver without a last save: the file keeps coins#1 while memory already
    /// holds 2. Code that needs the latest change on disk has to call SaveNow first.
    /// </summary>
    [Fact]
    public void AChangeMadeWhenQuittingIsNotSaved()
    {
        var store = files.Open();
        store.SetIntForKey("coins", 1);
        files.Saver.Period();

        store.SetIntForKey("coins", 2);
        store.OnApplicationQuitUserFileData();
        files.Saver.ReleaseAndJoin();

        Assert.Equal(DataText("coins#1"), files.ReadMain());
        Assert.Equal(2, store.GetIntForKey("coins", 0));
    }

    [Fact]
    public void SavingNowWritesThePendingChangesAndLeavesTheSaverNothing()
    {
        var store = files.Open();
        store.SetIntForKey("coins", 1);
        store.SetStringForKey("board", "2,4");

        store.SaveNow();

        Assert.Equal(DataText("coins#1", "board#2,4"), files.ReadMain());
        // SaveNow has to clear the pending state as well as write; otherwise this round would
        // bring the file back.
        File.Delete(files.MainFile);
        files.Saver.Period();
        Assert.False(File.Exists(files.MainFile));

        // After a deletion it writes nothing back.
        store.SetIntForKey("coins", 2);
        store.DeleteFile();
        store.SaveNow();
        Assert.False(File.Exists(files.MainFile));
    }

    [Fact]
    public void DeletingRemovesTheFilesAndSettingsAndNothingIsWrittenAgain()
    {
        var store = files.Open();
        store.SetIntForKey("coins", 1);
        files.Saver.Period();
        File.WriteAllText(files.TempFile, "stale");
        // A setting kept outside the data files, planted here to show that deletion clears the
        // stored settings too.
        StoredSettings.SetString("HotUpdatePercent", "GameMain&2&37|");

        store.DeleteFile();
        // A set after deletion still works in memory, but the saver must not recreate the file
        // from it when it is released.
        store.SetIntForKey("coins", 2);
        files.Saver.ReleaseAndJoin();

        Assert.Empty(Directory.EnumerateFiles(files.Folder, "*.dat"));
        Assert.False(StoredSettings.HasKey("HotUpdatePercent"));
        Assert.Equal(2, store.GetIntForKey("coins", 0));
    }

    /// <summary>
    /// The deletion races a real save on the saver's thread, so the test repeats it 20 times, with
    /// 2000 entries to make the save last longer. The folder is listed without a pattern, so a
    /// leftover temporary file also fails the round.
    /// </summary>
    [Fact]
    public void DeletingWhileASaveIsUnderWayLeavesNoFileBehind()
    {
        for (var round = 0; round < 20; round++)
        {
            var store = files.Open();
            for (var i = 0; i < 2000; i++)
            {
                store.SetIntForKey("k" + i, round);
            }

            // Delete once the save has begun (its temporary file is there) or ended.
            files.Saver.ResumeOnly();
            Assert.True(SpinWait.SpinUntil(() => File.Exists(files.TempFile) || File.Exists(files.MainFile), TimeSpan.FromSeconds(30)));
            store.DeleteFile();
            files.Saver.ReleaseAndJoin();

            Assert.Empty(Directory.EnumerateFiles(files.Folder));
        }
    }

    [Fact]
    public void ACloudCopyReplacesTheDataDroppingPendingChanges()
    {
        var store = files.Open();
        store.SetIntForKey("coins", 1);
        store.SetStringForKey("local", "only here");
        files.Saver.Period();
        // These bytes hold coins#1, the last saved state. The backup must equal them, which shows
        // that it is a copy of the old file and not of the pending coins#2.
        var previous = File.ReadAllBytes(files.MainFile);

        var cloudText = DataText("coins#900", "name#Ada", "level#31");
        var cloud = CS_ConfigTable.GetCloudSyncTempFilePath();
        var backup = CS_ConfigTable.GetCloudSyncBackUpFilePath();
        File.WriteAllBytes(cloud, Scrambled(cloudText));
        store.SetIntForKey("coins", 2);
        store.SetStringForKey("pending", "dropped");

        // The call only hands over the request; the replacement is checked after the saver's next
        // round.
        store.SetReplaceCloudData(cloud, CS_ConfigTable.GetCloudSyncFilePath(), backup);
        files.Saver.Period();

        Assert.Equal(900, store.GetIntForKey("coins", 0));
        Assert.Equal("Ada", store.GetStringForKey("name", "none"));
        Assert.Equal(31, store.GetIntForKey("level", 0));
        Assert.Equal("none", store.GetStringForKey("local", "none"));
        Assert.Equal("none", store.GetStringForKey("pending", "none"));
        Assert.Equal(cloudText, files.ReadMain());
        Assert.Equal(cloudText, files.ReadPlain());
        // Three entries and the two markers make 5.
        Assert.Equal("5", files.ReadCount());
        Assert.Equal(previous, File.ReadAllBytes(backup));
        Assert.False(File.Exists(cloud));
        Assert.Equal(1, files.Sdk.ReplaceCompleteCalls);
        // The device is told of the completed replacement from a thread other than the caller's.
        Assert.NotEqual(Environment.CurrentManagedThreadId, files.Sdk.ReplaceCompleteThread);

        // The pending changes stay dropped: the next round has nothing to save.
        File.Delete(files.MainFile);
        files.Saver.Period();
        Assert.False(File.Exists(files.MainFile));
    }

    /// <summary>
    /// On a first launch there is no main file to back up, and that must not stop the replacement.
    /// </summary>
    [Fact]
    public void ACloudCopyIsTakenWhenNoDataFileExistsYet()
    {
        var store = files.Open();
        var cloud = CS_ConfigTable.GetCloudSyncTempFilePath();
        File.WriteAllBytes(cloud, Scrambled(DataText("coins#900")));

        store.SetReplaceCloudData(cloud, files.MainFile, CS_ConfigTable.GetCloudSyncBackUpFilePath());
        files.Saver.Period();

        Assert.Equal(900, store.GetIntForKey("coins", 0));
        Assert.Equal(DataText("coins#900"), files.ReadPlain());
        Assert.Equal(1, files.Sdk.ReplaceCompleteCalls);
    }

    [Fact]
    public void AFailedCloudReplacementIsReportedNotAnnouncedAndLosesNoChange()
    {
        var store = files.Open();
        store.SetIntForKey("coins", 1);
        files.Saver.Period();
        store.SetIntForKey("coins", 2);

        // Only the path is made and no file is written to it, which is what makes the replacement
        // fail.
        var missing = CS_ConfigTable.GetCloudSyncTempFilePath();
        store.SetReplaceCloudData(missing, files.MainFile, CS_ConfigTable.GetCloudSyncBackUpFilePath());
        files.Saver.Period();

        Assert.Contains(files.Log.Messages(LogType.Error), m => m.StartsWith("UserFileData: the cloud copy " + missing, StringComparison.Ordinal));
        Assert.Equal(0, files.Sdk.ReplaceCompleteCalls);
        Assert.Equal(2, store.GetIntForKey("coins", 0));

        // The change to 2 was pending when the replacement failed; it must stay marked as unsaved
        // so that this round writes it.
        files.Saver.Period();
        Assert.Equal(DataText("coins#2"), files.ReadMain());
    }

    [Fact]
    public void TheCloudSyncPathsAreInInternalStorageAndTheClientIdIsEmpty()
    {
        Assert.Equal(files.Folder + "/userdata.dat", CS_ConfigTable.GetCloudSyncFilePath());
        Assert.Equal(files.Folder + "/userdataSeverTmp.dat", CS_ConfigTable.GetCloudSyncTempFilePath());
        Assert.Equal(files.Folder + "/userdataBackUp.dat", CS_ConfigTable.GetCloudSyncBackUpFilePath());
        Assert.Equal(string.Empty, CS_ConfigTable.GetGoogleClientID());
        // Only the shape of the identifier is checked.
        Assert.Matches(@"^\d{12}-[0-9a-z]{32}\.apps\.googleusercontent\.com$", CS_ConfigTable.cs_googleClientID_IOS);
    }

    [Fact]
    public void TheOneStoreIsMadeOnFirstUseInInternalStorage()
    {
        files.WriteMain(DataText("coins#3"));
        try
        {
            var store = UserFileData.GetInstance();

            Assert.Same(store, UserFileData.GetInstance());
            Assert.Equal(3, store.GetIntForKey("coins", 0));
        }
        finally
        {
            // The shared store is static and bound to this test's folder, and the fixture does not
            // track it because it was not made by Open. Without the reset a later GetInstance
            // would return it.
            UserFileData.Reset();
        }
    }

    [Fact]
    public void NoInternalStorageDirectoryFromTheDeviceIsAClearError()
    {
        // Replaces the device that the fixture registered; this has to happen before Open, which
        // is where the error is expected.
        UseDevice(new FakeSdk(""));

        Assert.Contains("no internal storage directory", Assert.Throws<InvalidOperationException>(() => files.Open()).Message);
    }

    /// <summary>
    /// The rows are too short (5 characters), too long (8), and of the right length but ending in a
    /// character outside ASCII.
    /// </summary>
    [Theory]
    [InlineData("short")]
    [InlineData("eight!!!")]
    [InlineData("sieben\u00e9")]
    public void AScrambleKeySettingThatIsNotSevenAsciiCharactersIsRefused(string key)
    {
        // The key is static, so a refused value left in place would make later tests fail on Open.
        var setting = UserFileData.ScrambleKey;
        UserFileData.ScrambleKey = key;
        try
        {
            Assert.Contains("ScrambleKey", Assert.Throws<ArgumentException>(() => files.Open()).Message);
        }
        finally
        {
            UserFileData.ScrambleKey = setting;
        }
    }
}
