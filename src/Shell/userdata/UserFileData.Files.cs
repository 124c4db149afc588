using System.Buffers;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Engine;
using GameFrameWork;
using QUORVEX.HotUpdate;

namespace MyCloudSync;

// The four data files and the checksum beside them: their bytes, the save through the checked temporary file,
// loading and the repair from the plain copy. Every file is replaced by a rename of a flushed file from the same folder, so a kill at any
// moment leaves each file either old or new, and the files together load to one complete save.
public partial class UserFileData
{
    private const string dataStartEntry = dataStartKey + splitStr + dataStartKeyVal;
    private const string dataEndEntry = dataEndKey + splitStr + dataEndKeyVal;

    /// <summary>Set while the last file work failed, so a lasting failure is reported once, not every period.</summary>
    private bool fileErrorReported;

    /// <summary>Writes one save: plain copy, entry count, checksum, then the main file renamed from the checked temporary file.</summary>
    public void SaveFileData(string originData, int keyCount)
    {
        // The text's bytes in a pooled buffer: a save of a large store allocates little beyond its text.
        var rented = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(originData.Length));
        try
        {
            using (var temporary = OpenTemporaryFile())
            {
                var bytes = rented.AsSpan(0, Encoding.UTF8.GetBytes(originData, rented));
                WritePlainCopy(bytes);
                SetDataNum(keyCount);

                // Before the main file: a save cut off after this leaves the checksum naming the plain copy, which then repairs.
                WriteChecksum(bytes);
                Encrypt(bytes);
                WriteDurably(temporary, bytes);
            }

            if (!compareDataMD5(originData))
            {
                FileWorkFailed("the temporary file did not read back as written");
                return;
            }

            File.Move(filePathTmp, filePath, overwrite: true);
            fileErrorReported = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            FileWorkFailed(e.Message);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>The data text of a map copy, markers added to the copy; none for an empty copy.</summary>
    private static string? SerializeToString(OrderedDictionary<string, string> saveKeyAndVal)
    {
        if (saveKeyAndVal.Count == 0)
        {
            return null;
        }

        saveKeyAndVal[dataStartKey] = dataStartKeyVal;
        saveKeyAndVal.Remove(dataEndKey);
        saveKeyAndVal.Add(dataEndKey, dataEndKeyVal);

        // Written once into a string of its exact length, rather than through a growing buffer and a copy.
        var length = (saveKeyAndVal.Count - 1) * endLine.Length;
        foreach (var (key, value) in saveKeyAndVal)
        {
            length += key.Length + splitStr.Length + value.Length;
        }

        return string.Create(length, saveKeyAndVal, static (text, entries) =>
        {
            var at = 0;
            foreach (var (key, value) in entries)
            {
                if (at > 0)
                {
                    Append(text, ref at, endLine);
                }

                Append(text, ref at, key);
                Append(text, ref at, splitStr);
                Append(text, ref at, value);
            }
        });
    }

    private static void Append(Span<char> text, ref int at, string piece)
    {
        piece.CopyTo(text[at..]);
        at += piece.Length;
    }

    private void LoadFileData()
    {
        // Seen before the reads: another run of the game may save between them, and a save made after this
        // load began is no sign that saved data was lost.
        var hadSavedData = File.Exists(filePath) || File.Exists(fileFeedBackNoEncryptPath);
        var main = ReadMainFile();
        if (main is not null)
        {
            _AllFileData.Clear();
            if (ReadChecksum() is { } sum && !ifDoCloudData && sum != ChecksumOf(main))
            {
                LoadMainUnlikeLastSave(main, sum);
                return;
            }

            parseKeyAndValue(Encoding.UTF8.GetString(main));
            return;
        }

        if (ConfirmData())
        {
            return;
        }

        ResetToStartMarker();
        if (hadSavedData)
        {
            Log.Warning(SavedDataLost);
        }
    }

    /// <summary>
    /// The main file reads, but not as the last save wrote it (a changed byte keeps markers and count intact).
    /// The plain copy rebuilds it when it is exactly that save; otherwise what the main file holds is kept.
    /// </summary>
    private void LoadMainUnlikeLastSave(byte[] main, string sum)
    {
        if (!isConfirmed && ReadDataFile(fileFeedBackNoEncryptPath) is { } plain && ChecksumOf(plain) == sum)
        {
            isConfirmed = true;
            Log.Warning("UserFileData: the main file is not what the last save wrote; it is rebuilt from the plain copy.");
            ConfirmData();
            return;
        }

        Log.Warning("UserFileData: the main file is not what the last save wrote, and no copy of that save is left; its entries are kept as they read.");
        parseKeyAndValue(Encoding.UTF8.GetString(main), countMayRepair: false);
    }

    /// <summary>The main file unscrambled; none when it is missing, unreadable or beyond the size bound.</summary>
    private byte[]? ReadMainFile()
    {
        if (!File.Exists(filePath))
        {
            Log.Info("loadFileToStrinig : NO FIEL:" + filePath);
            return null;
        }

        var bytes = ReadDataFile(filePath);
        if (bytes is not null)
        {
            Decrypt(bytes);
        }

        return bytes;
    }

    /// <param name="countMayRepair">Whether a count unlike the last save's may replace the entries with the plain copy's.</param>
    private void parseKeyAndValue(string dataStr, bool countMayRepair = true)
    {
        var expected = GetDataNum();
        if (dataStr.Contains(dataStartEntry, StringComparison.Ordinal) && dataStr.Contains(dataEndEntry, StringComparison.Ordinal))
        {
            var body = dataStr.Replace(endLine + dataEndEntry, string.Empty, StringComparison.Ordinal);
            foreach (var line in body.Split(endLine, StringSplitOptions.RemoveEmptyEntries))
            {
                var pieces = line.Split(splitStr, StringSplitOptions.RemoveEmptyEntries);
                if (pieces.Length == 2)
                {
                    // The writer never repeats a key; where a text does, its last value counts.
                    _AllFileData[pieces[0]] = pieces[1];
                }
                else
                {
                    Log.Info("parseKeyAndValue key or value null");
                }
            }

            // The map holds the start marker but not the end marker.
            if (!countMayRepair || expected == -1 || expected == _AllFileData.Count + 1)
            {
                return;
            }
        }
        else
        {
            ResetToStartMarker();
            if (!File.Exists(fileFeedBackNoEncryptPath))
            {
                Log.Warning(SavedDataLost);
                return;
            }
        }

        // Once a process at most, so a damaged plain copy cannot start an endless cycle.
        if (!ifDoCloudData && !isConfirmed)
        {
            isConfirmed = true;
            if (ConfirmData())
            {
                return;
            }
        }

        if (_AllFileData.Count == 1)
        {
            Log.Warning(SavedDataLost);
        }
    }

    private const string SavedDataLost = "UserFileData: the saved data cannot be read and no complete copy of it is left; the store starts without it.";

    /// <summary>
    /// Rebuilds the main file from the plain copy and loads it; false when the plain copy holds nothing to use:
    /// missing, unreadable, beyond the size bound, too short, or without either marker.
    /// </summary>
    private bool ConfirmData()
    {
        if (!File.Exists(fileFeedBackNoEncryptPath) || ReadDataFile(fileFeedBackNoEncryptPath) is not { } plain)
        {
            return false;
        }

        var text = Encoding.UTF8.GetString(plain);
        if (text.Length <= 20 || !text.Contains(dataStartEntry, StringComparison.Ordinal) || !text.Contains(dataEndEntry, StringComparison.Ordinal))
        {
            return false;
        }

        var bytes = Encoding.UTF8.GetBytes(text);
        try
        {
            // The checksum first: a kill before the main file is in place leaves it naming the plain copy, which repairs again.
            WriteChecksum(bytes);
            Encrypt(bytes);
            using (var temporary = OpenTemporaryFile())
            {
                WriteDurably(temporary, bytes);
            }

            File.Move(filePathTmp, filePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The previous main file stays; the entries come from the plain copy and the next save writes them.
            FileWorkFailed(e.Message);
            _AllFileData.Clear();
            parseKeyAndValue(text);
            return true;
        }

        Log.Info("UserFileData: the main file was rebuilt from the plain copy.");
        _AllFileData.Clear();
        LoadFileData();
        return true;
    }

    /// <summary>
    /// A file's bytes; none when it cannot be read or is larger than <paramref name="bound"/>, which is taken as
    /// damage: such a file is never read into memory.
    /// </summary>
    private static byte[]? ReadDataFile(string path, long bound = -1)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
            var limit = bound < 0 ? MaxDataFileBytes : bound;
            var length = stream.Length;
            if (length > limit)
            {
                Log.Warning($"UserFileData: {path} holds {length} bytes, more than the bound of {limit}; it is taken as damaged.");
                return null;
            }

            var bytes = new byte[length];
            stream.ReadExactly(bytes);
            return bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The entry count of the last save; -1 when there is none or it is no positive number.</summary>
    private int GetDataNum() =>
        File.Exists(dataKeyNumPath)
            && ReadDataFile(dataKeyNumPath, SmallFileBytes) is { } text
            && int.TryParse(Encoding.UTF8.GetString(text), NumberStyles.Integer, CultureInfo.InvariantCulture, out var count)
            && count > 0
            ? count
            : -1;

    /// <summary>The count and checksum files hold a few dozen characters; more than this is damage.</summary>
    private const long SmallFileBytes = 1024;

    /// <summary>The checksum the last save wrote; none when there is none (files of an older build) or it cannot be read.</summary>
    private string? ReadChecksum() =>
        File.Exists(dataSumPath) && ReadDataFile(dataSumPath, SmallFileBytes) is { } sum ? Encoding.ASCII.GetString(sum) : null;

    private void WriteChecksum(ReadOnlySpan<byte> text) => SafeFile.WriteAllBytes(dataSumPath, Encoding.ASCII.GetBytes(ChecksumOf(text)));

    /// <summary>SHA-256 of the unscrambled text's bytes, as 64 lower-case hexadecimal digits.</summary>
    private static string ChecksumOf(ReadOnlySpan<byte> text) => Convert.ToHexStringLower(SHA256.HashData(text));

    private void SetDataNum(int num) =>
        SafeFile.WriteAllBytes(dataKeyNumPath, Encoding.ASCII.GetBytes(num.ToString(CultureInfo.InvariantCulture)));

    private void WritePlainCopy(ReadOnlySpan<byte> bytes) => SafeFile.WriteAllBytes(fileFeedBackNoEncryptPath, bytes);

    /// <summary>The read-back check: the temporary file, unscrambled, against the text that was saved.</summary>
    private bool compareDataMD5(string orData)
    {
        if (!File.Exists(filePathTmp))
        {
            Log.Info("loadFileToStrinig : NO FIEL:" + filePathTmp);
            return false;
        }

        // Read, unscrambled and decoded in pooled buffers: the check allocates nothing of the text's size.
        byte[]? bytes = null;
        char[]? chars = null;
        try
        {
            using (var stream = new FileStream(filePathTmp, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1))
            {
                if (stream.Length > MaxDataFileBytes)
                {
                    return false;
                }

                bytes = ArrayPool<byte>.Shared.Rent((int)stream.Length);
                var read = bytes.AsSpan(0, (int)stream.Length);
                stream.ReadExactly(read);
                Decrypt(read);
                chars = ArrayPool<char>.Shared.Rent(Encoding.UTF8.GetCharCount(read));
                var readBack = chars.AsSpan(0, Encoding.UTF8.GetChars(read, chars));
                return createMD5Hash(readBack) == createMD5Hash(orData);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        finally
        {
            if (bytes is not null)
            {
                ArrayPool<byte>.Shared.Return(bytes);
            }

            if (chars is not null)
            {
                ArrayPool<char>.Shared.Return(chars);
            }
        }
    }

    /// <summary>MD5 of the text's 7-bit ASCII bytes (other characters become "?"), as 32 upper-case hexadecimal digits.</summary>
    private static string createMD5Hash(ReadOnlySpan<char> input)
    {
        const int Chunk = 16 * 1024;
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        var encoder = Encoding.ASCII.GetEncoder();
        Span<byte> buffer = stackalloc byte[Chunk];
        do
        {
            // One encoder across the chunks, so a surrogate pair cut by a chunk's end is encoded as a whole.
            var take = Math.Min(Chunk, input.Length);
            encoder.Convert(input[..take], buffer, flush: take == input.Length, out var used, out var written, out _);
            md5.AppendData(buffer[..written]);
            input = input[used..];
        }
        while (!input.IsEmpty);

        return Convert.ToHexString(md5.GetHashAndReset());
    }

    private void Encrypt(Span<byte> data)
    {
        if (ifEncrypt)
        {
            Scrambler.Apply(data, Encryptkey);
        }
    }

    private void Decrypt(Span<byte> data) => Encrypt(data);

    private FileStream OpenTemporaryFile() => new(filePathTmp, FileMode.Create, FileAccess.Write, FileShare.None);

    /// <summary>
    /// Deletes the temporary files of processes that have ended, killed mid-save, and the one without an owner that
    /// builds before per-process files left; a running Player's is left to it.
    /// </summary>
    private void DeleteTemporaryLeftovers()
    {
        var shared = Path.Combine(Path.GetDirectoryName(filePath)!, fileNameTmp);
        try
        {
            File.Delete(shared);
            foreach (var leftover in ProcessOwnedPath.OfEndedProcesses(shared))
            {
                File.Delete(leftover);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for a later start; the saves write a file of this process's own either way.
        }
    }

    private static void WriteDurably(FileStream stream, ReadOnlySpan<byte> bytes)
    {
        stream.Write(bytes);
        stream.Flush(flushToDisk: true);
    }

    private void ResetToStartMarker()
    {
        _AllFileData.Clear();
        _AllFileData[dataStartKey] = dataStartKeyVal;
    }

    /// <summary>Reports failed file work once and has the next period save the map again; nothing saved before is touched.</summary>
    private void FileWorkFailed(string reason)
    {
        if (!fileErrorReported)
        {
            fileErrorReported = true;
            Log.Error($"UserFileData: the user data files could not be written ({reason}); the previous files are kept and the save is tried again.");
        }

        lock (saveLock)
        {
            threadSaveFlag = true;
        }
    }
}
