/*
 * Checks the format of the user data files and how the store loads, repairs and saves them on a
 * real folder. The main file is the text XORed with a repeating key, the plain copy is the same
 * text unscrambled, the count file holds its number of lines, and a temporary file serves the
 * save. Open starts the store and does the loading and repair; Saver.Period then lets one save
 * round run to its end, so files are inspected only after it. A test that prepares files has to do
 * so before Open.
 */
using Engine;
using TestSupport;
using static Shell.Tests.UserData.UserDataFixture;

namespace Shell.Tests.UserData;

/// <summary>The bytes of the four data files, loading and the repair from the plain copy, with real files.</summary>
public sealed class UserDataFileTests : IDisposable
{
    private const string Repaired = "UserFileData: the main file was rebuilt from the plain copy.";

    private readonly UserDataFixture files = new();

    public void Dispose() => files.Dispose();

    [Fact]
    public void OneKeyIsWrittenAsThreeScrambledLinesWithACountOfThree()
    {
        // Built by hand: the markers and the entry joined by CR LF, each byte XORed with the key byte at i mod 7.
        const string text = "AAAAAAA#startData\r\nid_cs_TGADistinctID#abc\r\nzzzzzzz#endData";
        var key = "Nb7rQk2"u8.ToArray();
        var expectedMain = System.Text.Encoding.UTF8.GetBytes(text).Select((b, i) => (byte)(b ^ key[i % 7])).ToArray();

        files.Open().SetStringForKey("id_cs_TGADistinctID", "abc");
        // Returns once the save round has finished, so the files below are complete when they are
        // read.
        files.Saver.Period();

        Assert.Equal(expectedMain, File.ReadAllBytes(files.MainFile));
        Assert.Equal(System.Text.Encoding.UTF8.GetBytes(text), File.ReadAllBytes(files.PlainFile));
        Assert.Equal("3"u8.ToArray(), File.ReadAllBytes(files.CountFile));
        Assert.False(File.Exists(files.TempFile));
    }

    [Fact]
    public void FilesMadeByHandFromTheFormatLoad()
    {
        File.WriteAllBytes(files.MainFile, Scrambled("AAAAAAA#startData\r\nid_cs_TGADistinctID#abc\r\nlevel#12\r\nzzzzzzz#endData"));
        // The count includes both markers: two entries plus two markers make 4.
        files.WriteCount("4");

        var store = files.Open();

        Assert.Equal("abc", store.GetStringForKey("id_cs_TGADistinctID", "none"));
        Assert.Equal(12, store.GetIntForKey("level", 0));
        Assert.Equal("startData", store.GetStringForKey("AAAAAAA", "none"));
        // The end marker only closes the text and is not kept as an entry, unlike the start marker
        // above.
        Assert.Equal("none", store.GetStringForKey("zzzzzzz", "none"));
    }

    [Fact]
    public void AFreshInstallationHoldsOnlyTheStartMarkerAndCreatesNoFile()
    {
        var store = files.Open();
        // A round with nothing changed must write nothing; otherwise a fresh folder would gain
        // files holding only markers.
        files.Saver.Period();

        Assert.Equal("startData", store.GetStringForKey("AAAAAAA", "none"));
        Assert.Empty(Directory.EnumerateFiles(files.Folder, "*.dat"));
        Assert.Contains("loadFileToStrinig : NO FIEL:" + files.Folder + "/userdata.dat", files.Log.Messages(LogType.Info));
    }

    [Fact]
    public void ADeletedMainFileIsRebuiltFromThePlainCopy()
    {
        var text = DataText("coins#250", "name#Ada");
        files.WritePlain(text);
        files.WriteCount("4");

        var store = files.Open();

        Assert.Equal(250, store.GetIntForKey("coins", 0));
        Assert.Equal("Ada", store.GetStringForKey("name", ""));
        Assert.Equal(text, files.ReadMain());
        Assert.False(File.Exists(files.TempFile));
        Assert.Contains(Repaired, files.Log.Messages(LogType.Info));
    }

    [Fact]
    public void APlainCopyOfTwentyCharactersOrFewerRepairsNothing()
    {
        // This is exactly twenty characters: 17 for the marker line, 2 for CR LF and 1 for the z.
        // It sits on the edge of the limit, where no repair may happen yet.
        files.WritePlain("AAAAAAA#startData\r\nz");

        var store = files.Open();

        Assert.Equal("startData", store.GetStringForKey("AAAAAAA", "none"));
        Assert.False(File.Exists(files.MainFile));
    }

    // The main file holds coins 1; the plain copy holds coins 2, so a repair would show.
    [Theory]
    [InlineData("0", 1)]
    [InlineData("-3", 1)]
    [InlineData("three", 1)]
    [InlineData("", 1)]
    [InlineData(" 3 ", 1)]
    [InlineData("4", 2)]
    public void TheCountFileDecidesARepairOnlyWhenItHoldsAPositiveNumber(string count, int coins)
    {
        // This text has three lines and the plain copy four, so a count of 4 contradicts the main
        // file and brings in coins 2. Zero, negative and unreadable counts are ignored, and the
        // main file stands.
        files.WriteMain(DataText("coins#1"));
        files.WritePlain(DataText("coins#2", "extra#x"));
        files.WriteCount(count);

        Assert.Equal(coins, files.Open().GetIntForKey("coins", 0));
    }

    [Fact]
    public void AValueHoldingAHashIsWrittenButSkippedOnTheNextLoad()
    {
        files.Open().SetStringForKey("motto", "a#b");
        files.Store.SetStringForKey("level", "3");
        files.Saver.Period();
        // The save does not escape the second '#', so the line splits into more than a key and a
        // value when it is read back. The load logs that and skips the line, while the entry after
        // it still loads.
        Assert.Equal(DataText("motto#a#b", "level#3"), files.ReadPlain());

        var next = files.Reopen();

        Assert.Equal("none", next.GetStringForKey("motto", "none"));
        Assert.Equal("3", next.GetStringForKey("level", "none"));
        Assert.Contains("parseKeyAndValue key or value null", files.Log.Messages(LogType.Info));
    }

    [Fact]
    public void AStaleTemporaryFileDoesNotFailTheNextSave()
    {
        // The old content is longer than the new text, so a save that overwrote it without cutting
        // it short would leave stray bytes at the end of the main file.
        File.WriteAllText(files.TempFile, "left by a save that was cut off, and longer than the next one");

        files.Open().SetIntForKey("coins", 5);
        files.Saver.Period();

        Assert.Equal(DataText("coins#5"), files.ReadMain());
        Assert.False(File.Exists(files.TempFile));
        Assert.Empty(files.Log.Messages(LogType.Error));
    }

    [Fact]
    public void ASaveUsesATemporaryFileOfItsOwnBesideARunningPlayersAndAStartClearsThoseOfEndedRuns()
    {
        // Temporary files carry a process id in their name. A start may delete those of processes
        // that have ended and the old name without an id, but must leave those of running ones
        // alone.
        var ended = files.TempFileOf(ProcessIds.Ended());
        var unowned = Path.Combine(files.Folder, "userdataTmp.dat");
        File.WriteAllText(ended, "left by a save that was cut off");
        File.WriteAllText(unowned, "left by a save of an older build");

        // Another Player on this folder is in the middle of its own save and holds its file.
        var running = files.TempFileOf(ProcessIds.Running);
        // FileShare.None keeps the file locked while the store loads and saves, so touching it
        // would fail. Its content is read only after the block, once the lock is gone.
        using (var other = new FileStream(running, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            other.Write("another Player's save"u8);
            other.Flush();

            files.Open().SetIntForKey("coins", 5);
            files.Saver.Period();
        }

        Assert.Equal(DataText("coins#5"), files.ReadMain());
        Assert.Empty(files.Log.Messages(LogType.Error));
        Assert.Equal("another Player's save", File.ReadAllText(running));
        Assert.False(File.Exists(ended));
        Assert.False(File.Exists(unowned));
        Assert.False(File.Exists(files.TempFile));
    }

    [Fact]
    public void AMainFileScrambledUnderAnotherKeyIsRebuiltFromThePlainCopy()
    {
        // Unscrambled with the usual key this file yields no markers. The count of 3 fits both
        // texts, so it is not the count that causes the repair.
        files.WriteMain(DataText("coins#1"), key: "0therK3");
        files.WritePlain(DataText("coins#2"));
        files.WriteCount("3");

        var store = files.Open();

        Assert.Equal(2, store.GetIntForKey("coins", 0));
        Assert.Equal(DataText("coins#2"), files.ReadMain());
    }

    [Fact]
    public void ADamagedPlainCopyIsTriedOnceAndLeavesOnlyTheStartMarker()
    {
        // Longer than twenty characters, so it passes the length check and is turned down for its
        // missing markers instead. Open must still return rather than retry the repair without
        // end.
        files.WritePlain("no markers in this plain copy at all");

        var store = files.Open();

        Assert.Equal("startData", store.GetStringForKey("AAAAAAA", "none"));
        Assert.Equal("none", store.GetStringForKey("no markers in this plain copy at all", "none"));
    }

    [Fact]
    public void AKeyTwiceInATextKeepsItsLastValueInItsFirstPlace()
    {
        // The second coins line replaces the value but not the position, so after the save coins#7
        // still stands before name.
        files.WriteMain(DataText("coins#1", "name#Ada", "coins#7"));

        files.Open().SetStringForKey("name", "Bo");
        files.Saver.Period();

        Assert.Equal(DataText("coins#7", "name#Bo"), files.ReadPlain());
    }

    [Fact]
    public void AFailedSaveIsReportedOnceKeepsTheMainFileAndIsRetried()
    {
        files.Open().SetIntForKey("coins", 1);
        files.Saver.Period();
        var saved = File.ReadAllBytes(files.MainFile);

        // A directory at the temporary file's path makes opening that file fail, which breaks the
        // save before the main file is touched.
        Directory.CreateDirectory(files.TempFile);
        files.Store.SetIntForKey("coins", 2);
        files.Saver.Period();
        // The second failing round shows that the error is logged once and not repeated in each
        // period.
        files.Saver.Period();

        Assert.Equal(saved, File.ReadAllBytes(files.MainFile));
        var error = Assert.Single(files.Log.Messages(LogType.Error));
        Assert.StartsWith("UserFileData: the user data files could not be written (", error);

        Directory.Delete(files.TempFile);
        // No value is set again here: the change to 2 has to stay pending through the failed
        // rounds and be written as soon as the path is free.
        files.Saver.Period();

        Assert.Equal(DataText("coins#2"), files.ReadMain());
        Assert.Equal("3", files.ReadCount());
    }

    [Fact]
    public void ARepairThatCannotWriteLoadsThePlainCopyAndTheNextPeriodWritesIt()
    {
        var text = DataText("coins#250");
        files.WritePlain(text);
        Directory.CreateDirectory(files.TempFile);

        var store = files.Open();

        // The repair fails on the blocked temporary file, yet the entries are served from memory.
        // The loaded text counts as unsaved, which is why the later round writes the main file
        // without any change by the caller.
        Assert.Equal(250, store.GetIntForKey("coins", 0));
        Assert.Single(files.Log.Messages(LogType.Error));
        Assert.False(File.Exists(files.MainFile));

        Directory.Delete(files.TempFile);
        files.Saver.Period();

        Assert.Equal(text, files.ReadMain());
    }

    [Fact]
    public void LeftoversOfCutOffPlainAndCountWritesAreRemovedAtStart()
    {
        // The leftover has a leading dot, the data file's name, 32 hexadecimal digits and .tmp. It
        // holds readable user data, so it must be gone once Open returns, without waiting for a
        // save.
        var leftover = Path.Combine(files.Folder, ".userdataNoEncrypt.dat.0123456789abcdef0123456789abcdef.tmp");
        File.WriteAllText(leftover, "AAAAAAA#startData\r\nsecret#1");

        files.Open();

        Assert.False(File.Exists(leftover));
    }
}
