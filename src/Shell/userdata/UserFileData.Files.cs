using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Engine;
using QUORVEX.HotUpdate;

namespace MyCloudSync;

// The four data files: their bytes, the save through the checked temporary file, loading and the repair from
// the plain copy. Every file is replaced by a rename of a flushed file from the same folder, so a kill at any
// moment leaves each file either old or new, and the files together load to one complete save.
public partial class UserFileData
{
    private const string dataStartEntry = dataStartKey + splitStr + dataStartKeyVal;
    private const string dataEndEntry = dataEndKey + splitStr + dataEndKeyVal;

    /// <summary>Set while the last file work failed, so a lasting failure is reported once, not every period.</summary>
    private bool fileErrorReported;

    /// <summary>Writes one save: plain copy, entry count, then the main file renamed from the checked temporary file.</summary>
    public void SaveFileData(string originData, int keyCount)
    {
        try
        {
            using (var temporary = OpenTemporaryFile())
            {
                var bytes = Encoding.UTF8.GetBytes(originData);
                WritePlainCopy(bytes);
                SetDataNum(keyCount);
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

        var text = new StringBuilder(512);
        var first = true;
        foreach (var (key, value) in saveKeyAndVal)
        {
            if (!first)
            {
                text.Append(endLine);
            }

            text.Append(key).Append(splitStr).Append(value);
            first = false;
        }

        return text.ToString();
    }

    private void LoadFileData()
    {
        var text = loadFileToString(filePath);
        if (text is not null)
        {
            _AllFileData.Clear();
            parseKeyAndValue(text);
            return;
        }

        if (ConfirmData())
        {
            return;
        }

        ResetToStartMarker();
    }

    private string? loadFileToString(string tmpPath)
    {
        if (!File.Exists(tmpPath))
        {
            Log.Info("loadFileToStrinig : NO FIEL:" + tmpPath);
            return null;
        }

        try
        {
            var bytes = File.ReadAllBytes(tmpPath);
            Decrypt(bytes);
            return Encoding.UTF8.GetString(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private void parseKeyAndValue(string dataStr)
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
            if (expected == -1 || expected == _AllFileData.Count + 1)
            {
                return;
            }
        }
        else
        {
            ResetToStartMarker();
            if (!File.Exists(fileFeedBackNoEncryptPath))
            {
                return;
            }
        }

        // Once a process at most, so a damaged plain copy cannot start an endless cycle.
        if (!ifDoCloudData && !isConfirmed)
        {
            isConfirmed = true;
            ConfirmData();
        }
    }

    /// <summary>Rebuilds the main file from the plain copy and loads it; false when the plain copy holds nothing to use.</summary>
    private bool ConfirmData()
    {
        string text;
        try
        {
            if (!File.Exists(fileFeedBackNoEncryptPath))
            {
                return false;
            }

            text = Encoding.UTF8.GetString(File.ReadAllBytes(fileFeedBackNoEncryptPath));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }

        if (text.Length <= 20)
        {
            return false;
        }

        var bytes = Encoding.UTF8.GetBytes(text);
        Encrypt(bytes);
        try
        {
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

    /// <summary>The entry count of the last save; -1 when there is none or it is no positive number.</summary>
    private int GetDataNum()
    {
        try
        {
            return File.Exists(dataKeyNumPath)
                && int.TryParse(File.ReadAllText(dataKeyNumPath), NumberStyles.Integer, CultureInfo.InvariantCulture, out var count)
                && count > 0
                ? count
                : -1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return -1;
        }
    }

    private void SetDataNum(int num) =>
        SafeFile.WriteAllBytes(dataKeyNumPath, Encoding.ASCII.GetBytes(num.ToString(CultureInfo.InvariantCulture)));

    private void WritePlainCopy(byte[] bytes) => SafeFile.WriteAllBytes(fileFeedBackNoEncryptPath, bytes);

    /// <summary>The read-back check: the temporary file, unscrambled, against the text that was saved.</summary>
    private bool compareDataMD5(string orData) =>
        loadFileToString(filePathTmp) is { } readBack && createMD5Hash(readBack) == createMD5Hash(orData);

    private static string createMD5Hash(string input) => Convert.ToHexString(MD5.HashData(Encoding.ASCII.GetBytes(input)));

    private void Encrypt(byte[] data)
    {
        if (ifEncrypt)
        {
            Scrambler.Apply(data, Encryptkey);
        }
    }

    private void Decrypt(byte[] data) => Encrypt(data);

    private FileStream OpenTemporaryFile() => new(filePathTmp, FileMode.Create, FileAccess.Write, FileShare.None);

    private static void WriteDurably(FileStream stream, byte[] bytes)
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
