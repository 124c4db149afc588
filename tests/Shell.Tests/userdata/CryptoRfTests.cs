/*
 * Checks CryptoRf, an RC4 text cipher whose output is upper-case hexadecimal or Base64, against
 * known vectors, odd inputs and refused cipher texts. Text becomes UTF-8 bytes, is XORed with the
 * key stream and is then encoded; decryption runs the same steps backwards. The default key is a
 * static setting that the constructor validates, so a test that changes it has to put it back.
 */
using GameFrameWork;
using static GameFrameWork.CryptoRf.EncoderMode;

namespace Shell.Tests.UserData;

public sealed class CryptoRfTests
{
    private readonly CryptoRf crypto = new();

    // The published RC4 test vectors (no key stream discarded).
    [Theory]
    [InlineData("Key", "Plaintext", "BBF316E8D940AF0AD3", "u/MW6NlArwrT")]
    [InlineData("Wiki", "pedia", "1021BF0420", "ECG/BCA=")]
    [InlineData("Secret", "Attack at dawn", "459448701A190F4FA514250A38D4", "RaKdDP/BGmv8JnMMj/O=")]
    public void PublishedVectorsComeOutInBothModesAndDecryptBack(string key, string plain, string hex, string base64)
    {
        // The same call is made twice on one instance to show that no key stream position carries
        // over from one encryption to the next.
        Assert.Equal(hex, crypto.Encrypt(plain, key, HexEncoder));
        Assert.Equal(hex, crypto.Encrypt(plain, key, HexEncoder));
        Assert.Equal(base64, crypto.Encrypt(plain, key, Base64Encoder));
        Assert.Equal(base64, crypto.Encrypt(plain, key));
        Assert.Equal(plain, crypto.Decrypt(hex, key, HexEncoder));
        Assert.Equal(plain, crypto.Decrypt(base64, key, Base64Encoder));
        Assert.Equal(plain, crypto.Decrypt(base64, key));
    }

    [Fact]
    public void AnyModeOtherThanBase64IsHexadecimal() =>
        Assert.Equal("BBF316E8D940AF0AD3", crypto.Encrypt("Plaintext", "Key", (CryptoRf.EncoderMode)7));

    /// <summary>
    /// Base64 turns each started group of three bytes into four characters: 5 bytes make two
    /// groups, so 8 characters with one '='. Hexadecimal is two digits a byte, so 10.
    /// </summary>
    [Theory]
    [InlineData(1, 4, 2)]
    [InlineData(2, 4, 1)]
    [InlineData(3, 4, 0)]
    [InlineData(5, 8, 1)]
    [InlineData(6, 8, 0)]
    [InlineData(7, 12, 2)]
    public void CipherTextsHaveTheLengthsOfTheirForms(int bytes, int base64Length, int padding)
    {
        // An 'x' is one byte in UTF-8, so the character count equals the byte count.
        var data = new string('x', bytes);
        var base64 = crypto.Encrypt(data, "Key", Base64Encoder);
        var hex = crypto.Encrypt(data, "Key", HexEncoder);

        Assert.Equal(base64Length, base64.Length);
        Assert.Equal(padding, base64.Count(c => c == '='));
        Assert.Equal(2 * bytes, hex.Length);
        Assert.Matches("^[0-9A-F]+$", hex);
    }

    [Theory]
    [InlineData(Base64Encoder)]
    [InlineData(HexEncoder)]
    public void EmptyOrAbsentDataGivesTheEmptyText(CryptoRf.EncoderMode mode)
    {
        Assert.Equal(string.Empty, crypto.Encrypt("", "Key", mode));
        Assert.Equal(string.Empty, crypto.Encrypt(null, "Key", mode));
        Assert.Equal(string.Empty, crypto.Decrypt("", "Key", mode));
        Assert.Equal(string.Empty, crypto.Decrypt(null, null, mode));
    }

    [Theory]
    [InlineData(Base64Encoder)]
    [InlineData(HexEncoder)]
    public void AnEmptyOrAbsentKeyIsTheDefaultKey(CryptoRf.EncoderMode mode)
    {
        var withDefault = crypto.Encrypt("level 12", CryptoRf.DefaultKey, mode);
        Assert.Equal(withDefault, crypto.Encrypt("level 12", "", mode));
        Assert.Equal(withDefault, crypto.Encrypt("level 12", null, mode));
        Assert.Equal("level 12", crypto.Decrypt(withDefault, "", mode));
        // Guards against a cipher that ignores its key, which would pass the equalities above.
        Assert.NotEqual(withDefault, crypto.Encrypt("level 12", "other key", mode));
    }

    [Fact]
    public void TheShortFormsUseTheDefaultKeyAndBase64() =>
        Assert.Equal(crypto.Encrypt("level 12", CryptoRf.DefaultKey, Base64Encoder), crypto.Encrypt("level 12"));

    [Theory]
    [InlineData("Grüße aus Köln", "Key", Base64Encoder)]
    [InlineData("数字の森 🌲🔢", "Schlüssel", HexEncoder)]
    [InlineData("a\r\nb#c\0d", "", Base64Encoder)]
    [InlineData("Привет", "🔑", HexEncoder)]
    public void AnyTextRoundTrips(string text, string key, CryptoRf.EncoderMode mode) =>
        Assert.Equal(text, crypto.Decrypt(crypto.Encrypt(text, key, mode), key, mode));

    [Fact]
    public void BytesThatAreNoUtf8BecomeReplacementCharacters()
    {
        // RC4 is an XOR with the key stream: the cipher of a zero byte is the stream's first byte.
        var stream = Convert.FromHexString(crypto.Encrypt("\0", "Key", HexEncoder))[0];
        // With this key the first vector gives the stream byte: 0xBB ^ 'P' (0x50) = 0xEB. The
        // cipher byte is then 0xEB ^ 0xFF = 0x14, which decrypts to 0xFF, a byte that cannot occur
        // in UTF-8.
        var cipherOfFF = Convert.ToHexString([(byte)(stream ^ 0xFF)]);

        Assert.Equal("\uFFFD", crypto.Decrypt(cipherOfFF, "Key", HexEncoder));
    }

    /// <summary>
    /// The rows are lower case, an odd count of 17 digits, a letter beyond F, and a blank inside.
    /// ThrowsAny also accepts exceptions derived from ArgumentException.
    /// </summary>
    [Theory]
    [InlineData("bbf316e8d940af0ad3")]
    [InlineData("BBF316E8D940AF0AD")]
    [InlineData("BBF316E8D940AF0AG3")]
    [InlineData("BB F3")]
    public void HexadecimalTextThatIsNotUpperCaseEvenAndValidIsRefused(string cipher) =>
        Assert.ThrowsAny<ArgumentException>(() => crypto.Decrypt(cipher, "Key", HexEncoder));

    [Fact]
    public void Base64TextThatIsNotValidIsAFormatError() =>
        Assert.Throws<FormatException>(() => crypto.Decrypt("u/MW6NlArwr", "Key", Base64Encoder));

    /// <summary>
    /// The second and third texts do have fifteen characters; they fail on the blank and on the
    /// accented letter, not on length.
    /// </summary>
    [Theory]
    [InlineData("short")]
    [InlineData("fifteen chars!!")]
    [InlineData("nB0rk#R4x!7qLmé")]
    public void ADefaultKeySettingThatIsNotFifteenPrintableAsciiCharactersIsRefused(string key)
    {
        // The setting is shared by the whole process, so leaving a bad key behind would make later
        // constructions of CryptoRf throw.
        var setting = CryptoRf.DefaultKey;
        CryptoRf.DefaultKey = key;
        try
        {
            Assert.Contains("DefaultKey", Assert.Throws<ArgumentException>(() => new CryptoRf()).Message);
        }
        finally
        {
            CryptoRf.DefaultKey = setting;
        }
    }
}
