/*
 * Covers the byte scrambling applied to game assemblies, their SHA-512 fingerprint, and the file
 * and key names derived from an assembly name. Scrambling is its own inverse, so the same Encrypt
 * call serves both directions; its second argument chooses between a new array and changing the
 * given one.
 */
using System.Security.Cryptography;
using QUORVEX.HotUpdate;

namespace Shell.Tests.HotUpdate;

public sealed class FingerprintAndScramblingTests
{
    [Fact]
    public void ScramblingTwiceWithACopyGivesTheInputBackAndLeavesItAlone()
    {
        // 1000 is not a multiple of 16, so the last pass over the key is a partial one.
        var input = RandomBytes(1000);
        // The untouched copy is needed to notice a change made to input itself.
        var original = (byte[])input.Clone();
        var once = HotUpdateManager.Encrypt(input, true);
        var twice = HotUpdateManager.Encrypt(once, true);

        Assert.NotSame(input, once);
        Assert.Equal(original, input);
        Assert.NotEqual(original, once);
        Assert.Equal(original, twice);
    }

    [Fact]
    public void ScramblingInPlaceChangesTheArrayItself()
    {
        var input = new byte[4];
        Assert.Same(input, HotUpdateManager.Encrypt(input, false));
        Assert.NotEqual(new byte[4], input);
    }

    /// <summary>
    /// Zero bytes let the key show through directly. The lengths cover no data, one byte past a
    /// full key, one short of two keys, and 4099 = 256 * 16 + 3.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(17)]
    [InlineData(31)]
    [InlineData(4099)]
    public void EveryByteTakesTheKeyCharacterAtItsPositionModuloSixteen(int length)
    {
        var key = HotUpdateInfo.DllEncryptKey;
        var zeros = new byte[length];
        var scrambled = HotUpdateManager.Encrypt(zeros, true);
        Assert.Equal(Enumerable.Range(0, length).Select(i => (byte)key[i % 16]), scrambled);
    }

    [Fact]
    public void FingerprintIsLowerCaseHexOfSha512()
    {
        // This is the well-known SHA-512 digest of empty input, so an empty array is valid while
        // null throws.
        Assert.Equal(
            "cf83e1357eefb8bdf1542850d66d8007d620e4050b5715dc83f4a921d36ce9ce47d0d13c5d85f2b0ff8318d2877eec2f63b931bd47417a81a538327af927da3e",
            HotUpdateManager.GetSHA([]));
        var bytes = RandomBytes(333);
        Assert.Equal(Convert.ToHexString(SHA512.HashData(bytes)).ToLowerInvariant(), HotUpdateManager.GetSHA(bytes));
        Assert.Throws<ArgumentNullException>(() => HotUpdateManager.GetSHA(null!));
    }

    [Fact]
    public void RecordNamesDeriveFromTheAssemblyName()
    {
        // The second argument, 2, appears in none of the four names.
        var dll = new DllVersion("GameMain", 2, null);
        Assert.Equal(
            ["Release_GameMain.dll.bytes", "Release_BackUp_GameMain.dll.bytes", "QVHOT_Release_GameMain", "QVHOT_Back_Release_GameMain"],
            new[] { dll.GetFullFileName(), dll.GetFullFileBackUpName(), dll.GetLocalSaveKey(), dll.GetLocalSaveBackUpKey() });
    }

    /// <summary>
    /// Seeding with the length gives the same bytes on each run, so a failure can be repeated.
    /// </summary>
    private static byte[] RandomBytes(int length)
    {
        var bytes = new byte[length];
        new Random(length).NextBytes(bytes);
        return bytes;
    }
}
