/*
 * Checks how UserFileData starts from damaged files: which copy it trusts, what it rewrites and
 * which warning it logs. A save leaves a SHA-256 checksum of its text, which exposes a changed
 * byte even when both markers are intact. Tests either save through the store and then alter the
 * files, or write files by hand, and then open or reopen the store to trigger the load. The size
 * bound is static, so it is saved before and restored after each test.
 */
using System.Security.Cryptography;
using System.Text;
using Engine;
using MyCloudSync;
using static Shell.Tests.UserData.UserDataFixture;

namespace Shell.Tests.UserData;

/// <summary>Damaged data files: a changed byte the markers do not show, a plain copy of junk, files grown beyond all measure.</summary>
public sealed class UserDataDamageTests : IDisposable
{
    private const string Rebuilt = "UserFileData: the main file is not what the last save wrote; it is rebuilt from the plain copy.";
    private const string KeptAsRead = "UserFileData: the main file is not what the last save wrote, and no copy of that save is left; its entries are kept as they read.";
    private const string Lost = "UserFileData: the saved data cannot be read and no complete copy of it is left; the store starts without it.";

    private readonly UserDataFixture files = new();
    /// <summary>
    /// Read while the test class is constructed, before a test lowers the bound, so that Dispose
    /// can put the earlier value back.
    /// </summary>
    private readonly long bound = UserFileData.MaxDataFileBytes;

    public void Dispose()
    {
        UserFileData.MaxDataFileBytes = bound;
        files.Dispose();
    }

    [Fact]
    public void ASaveWritesTheChecksumOfItsTextBesideTheFourFiles()
    {
        files.Open().SetIntForKey("score", 1234);
        files.Saver.Period();

        // The checksum is taken over the readable text in UTF-8, not over the scrambled bytes of
        // the main file, and is stored as lower-case hexadecimal.
        var text = DataText("score#1234");
        Assert.Equal(text, files.ReadMain());
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text))), File.ReadAllText(files.SumFile));
    }

    [Fact]
    public void AFlippedBitInAValueIsRepairedFromThePlainCopy()
    {
        SaveScores();
        var saved = File.ReadAllBytes(files.MainFile);
        // Both markers stay intact, so the entry would load as 1334 if the checksum were not
        // compared.
        FlipInMain("score#1234", "score#1334");

        var store = files.Reopen();

        Assert.Equal((1234, 5000), (store.GetIntForKey("score", 0), store.GetIntForKey("best", 0)));
        Assert.Equal(saved, File.ReadAllBytes(files.MainFile));
        Assert.Single(files.Log.Messages(LogType.Warning), Rebuilt);
    }

    [Fact]
    public void AChangedMainFileWithoutACopyOfTheLastSaveIsKeptAsItReadsWithOneWarning()
    {
        SaveScores();
        FlipInMain("best#5000", "best#5900");
        // This copy has both markers but is not the text the checksum was made from, so it must
        // not replace the newer main file. The flipped 5900 is therefore what loads, and "other"
        // stays absent.
        files.WritePlain(DataText("score#1", "best#1", "other#1"));

        var store = files.Reopen();

        Assert.Equal((1234, 5900), (store.GetIntForKey("score", 0), store.GetIntForKey("best", 0)));
        Assert.Equal(0, store.GetIntForKey("other", 0));
        Assert.Single(files.Log.Messages(LogType.Warning), KeptAsRead);
    }

    [Theory]
    [InlineData("junk without either marker, longer than twenty characters")]
    [InlineData("AAAAAAA#startData\r\nscore#0\r\nbest#0 and no end marker")]
    [InlineData("score#0\r\nbest#0 and no start marker\r\nzzzzzzz#endData")]
    [InlineData(null)]
    public void APlainCopyWithoutBothMarkersNeverRepairsAndTheLossIsAWarning(string? plain)
    {
        // Breaking the start marker makes the main file unreadable, which leaves the plain copy as
        // the one possible source.
        files.WriteMain(DataText("score#1234", "best#5000").Replace("startData", "stbrtData", StringComparison.Ordinal));
        var damaged = File.ReadAllBytes(files.MainFile);
        if (plain is not null)
        {
            files.WritePlain(plain);
        }

        var store = files.Open();

        Assert.Equal(0, store.GetIntForKey("score", 0));
        // The start marker is itself held as an entry, key AAAAAAA with value startData, so
        // finding it while score reads 0 is how an empty store looks.
        Assert.Equal("startData", store.GetStringForKey("AAAAAAA", "none"));
        Assert.Equal(damaged, File.ReadAllBytes(files.MainFile));
        Assert.Single(files.Log.Messages(LogType.Warning), Lost);
        Assert.DoesNotContain("UserFileData: the main file was rebuilt from the plain copy.", files.Log.Messages(LogType.Info));
    }

    [Fact]
    public void AMainFileBeyondTheBoundIsTakenAsDamagedAndThePlainCopyServes()
    {
        UserFileData.MaxDataFileBytes = 64 * 1024;
        // The main file is well formed and fails on size alone: over 100,000 bytes against a bound
        // of 65,536. The differing scores show which file was loaded.
        files.WriteMain(DataText("score#1", "padding#" + new string('x', 100_000)));
        files.WritePlain(DataText("score#1234", "best#5000"));

        var store = files.Open();

        Assert.Equal((1234, 5000), (store.GetIntForKey("score", 0), store.GetIntForKey("best", 0)));
        Assert.Equal(DataText("score#1234", "best#5000"), files.ReadMain());
        Assert.Contains(files.Log.Messages(LogType.Warning), m => m.StartsWith($"UserFileData: {files.Folder}/userdata.dat holds ", StringComparison.Ordinal) && m.EndsWith("more than the bound of 65536; it is taken as damaged.", StringComparison.Ordinal));

        // The store stays on: the next change is saved.
        store.SetIntForKey("score", 1300);
        files.Saver.Period();
        Assert.Equal(DataText("score#1300", "best#5000"), files.ReadMain());
    }

    [Fact]
    public void APlainCopyBeyondTheBoundIsNeverRead()
    {
        UserFileData.MaxDataFileBytes = 64 * 1024;
        using (var plain = File.Create(files.PlainFile))
        {
            // Sparse: a copy far beyond the bound costs the disk nothing.
            plain.SetLength(64L << 30);
        }

        var store = files.Open();

        Assert.Equal("startData", store.GetStringForKey("AAAAAAA", "none"));
        Assert.False(File.Exists(files.MainFile));
        Assert.Contains(Lost, files.Log.Messages(LogType.Warning));
    }

    private void SaveScores()
    {
        var store = files.Open();
        store.SetIntForKey("score", 1234);
        store.SetIntForKey("best", 5000);
        files.Saver.Period();
    }

    /// <summary>Changes bytes of the scrambled main file where the text holds <paramref name="from"/>, as a flipped bit on the disk would.</summary>
    private void FlipInMain(string from, string to)
    {
        // XORing a scrambled byte with the old and the new character yields the new character
        // scrambled under the same key byte, so the key is not needed. For 1234 to 1334 only '2' ^
        // '3' = 0x01 is non-zero, a single flipped bit. Both texts need equal length, the old one
        // must occur in the file, and the text before it must be ASCII so that character and byte
        // positions agree.
        var bytes = File.ReadAllBytes(files.MainFile);
        var at = files.ReadMain().IndexOf(from, StringComparison.Ordinal);
        for (var i = 0; i < from.Length; i++)
        {
            bytes[at + i] ^= (byte)(from[i] ^ to[i]);
        }

        File.WriteAllBytes(files.MainFile, bytes);
    }
}
