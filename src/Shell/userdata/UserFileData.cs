using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Engine;
using GameFrameWork;
using QUORVEX.Tools.Wrapper;

namespace MyCloudSync;

/// <summary>
/// The player's key/value data: read and written in memory under one lock, saved by a background thread at
/// most once a period through the scrambled, checksummed files of the internal storage directory.
/// </summary>
public partial class UserFileData
{
    /// <summary>The 7 ASCII characters that scramble the main file. A setting; a file reads back only under the key it was written with.</summary>
    public static string ScrambleKey = "Nb7rQk2";

    /// <summary>
    /// A data file (main file or plain copy) larger than this many bytes is taken as damaged and not read, so
    /// a file grown out of all measure cannot exhaust memory. A setting, far above any real save.
    /// </summary>
    public static long MaxDataFileBytes = 64L << 20;

    /// <summary>How long the saver sleeps between two rounds, in milliseconds. A setting.</summary>
    public static int SavePeriodMilliseconds = 500;

    private readonly OrderedDictionary<string, string> _AllFileData;
    private const string splitStr = "#";
    private const string endLine = "\r\n";
    private readonly string filePath;
    private readonly string filePathTmp;
    private const string fileName = "userdata.dat";
    private const string fileNameTmp = "userdataTmp.dat";
    private const string fileFeedBackNoEncryptName = "userdataNoEncrypt.dat";
    private bool threadSaveFlag;
    private volatile bool threadExitFlag;
    private readonly object saveLock;
    private const string dataStartKey = "AAAAAAA";
    private const string dataEndKey = "zzzzzzz";
    private const string dataStartKeyVal = "startData";
    private const string dataEndKeyVal = "endData";

    // Held as text: every character is ASCII, so each one is its own byte.
    private readonly string Encryptkey;
    private readonly bool ifEncrypt;
    private volatile bool ifCloudReplace;
    private string? sourceFileNameCloud;
    private string? destinationFileNameCloud;
    private string? destinationBackupFileNameCloud;
    private readonly string fileFeedBackNoEncryptPath;
    private readonly string dataKeyNumPath;
    private volatile bool ifDoCloudData;
    private static UserFileData? _Instance;
    private bool isConfirmed;

    private const string dataKeyNumName = "keyNum.dat";

    /// <summary>The checksum of the text the last save put into the main file; files of older builds have none.</summary>
    private const string dataSumName = "userdataSum.dat";
    private readonly string dataSumPath;

    private readonly Action waitOnePeriod;

    /// <summary>
    /// Taken by the saver around its file work and by <see cref="DeleteFile"/>, so a save already under way
    /// cannot write the files back after they were deleted.
    /// </summary>
    private readonly object fileLock = new();
    private bool filesDeleted;

    /// <param name="waitOnePeriod">The saver's pause between two rounds.</param>
    internal UserFileData(Action waitOnePeriod)
    {
        saveLock = new object();
        Encryptkey = CheckedScrambleKey();
        ifEncrypt = true;
        _AllFileData = new OrderedDictionary<string, string>(StringComparer.Ordinal);

        var directory = QVSDK.GetInternalPath();
        if (string.IsNullOrEmpty(directory))
        {
            // The file names would land in the file system's root.
            throw new InvalidOperationException("The native SDK reported no internal storage directory for the user data.");
        }

        filePath = directory + "/" + fileName;
        // Each process saves through a temporary file of its own: two Players on one folder never write each other's.
        filePathTmp = ProcessOwnedPath.For(directory + "/" + fileNameTmp);
        fileFeedBackNoEncryptPath = directory + "/" + fileFeedBackNoEncryptName;
        dataKeyNumPath = directory + "/" + dataKeyNumName;
        dataSumPath = directory + "/" + dataSumName;

        SafeFile.DeleteLeftovers(fileFeedBackNoEncryptPath);
        SafeFile.DeleteLeftovers(dataKeyNumPath);
        SafeFile.DeleteLeftovers(dataSumPath);
        DeleteTemporaryLeftovers();
        LoadFileData();

        this.waitOnePeriod = waitOnePeriod;
        new Thread(ThreadSaveRun) { IsBackground = true, Name = "UserFileData saver" }.Start();
    }

    public static UserFileData GetInstance()
    {
        if (_Instance is null)
        {
            var period = SavePeriodMilliseconds;
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(period, nameof(SavePeriodMilliseconds));
            _Instance = new UserFileData(() => Thread.Sleep(period));
        }

        return _Instance;
    }

    public int GetIntForKey(string key, int defValue) =>
        TryGet(key, out var text) ? int.Parse(text, NumberStyles.Integer, CultureInfo.CurrentCulture) : defValue;

    public long GetLongForKey(string key, long defValue) =>
        TryGet(key, out var text) ? long.Parse(text, NumberStyles.Integer, CultureInfo.CurrentCulture) : defValue;

    [return: NotNullIfNotNull(nameof(defValue))]
    public string? GetStringForKey(string key, string? defValue) => TryGet(key, out var text) ? text : defValue;

    public float GetFloatForKey(string key, float defVaule) =>
        TryGet(key, out var text) ? float.Parse(text, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.CurrentCulture) : defVaule;

    public bool GetBoolForKey(string key, bool defVaule) =>
        TryGet(key, out var text) ? text switch { "True" => true, "False" => false, _ => text == "1" } : defVaule;

    public void SetIntForKey(string key, int vaule) => Put(key, vaule.ToString(CultureInfo.CurrentCulture));

    public void SetLongForKey(string key, long vaule) => Put(key, vaule.ToString(CultureInfo.CurrentCulture));

    /// <summary>At most 7 significant digits, in the device language's number format.</summary>
    public void SetFloatForKey(string key, float vaule) => Put(key, vaule.ToString("G7", CultureInfo.CurrentCulture));

    public void SetBoolForKey(string key, bool vaule) => Put(key, vaule ? "1" : "0");

    /// <summary>An empty or absent text is ignored: the key keeps its value and nothing is saved.</summary>
    public void SetStringForKey(string key, string? vaule)
    {
        if (!string.IsNullOrEmpty(vaule))
        {
            Put(key, vaule);
        }
    }

    /// <summary>Stops the saver and forgets the store, so the next run in this process makes its own.</summary>
    internal static void Reset()
    {
        _Instance?.OnApplicationQuitUserFileData();
        _Instance = null;
    }

    private bool TryGet(string key, out string text)
    {
        lock (saveLock)
        {
            return _AllFileData.TryGetValue(key, out text!);
        }
    }

    private void Put(string key, string text)
    {
        lock (saveLock)
        {
            _AllFileData[key] = text;
            threadSaveFlag = true;
        }
    }

    private static string CheckedScrambleKey()
    {
        var key = ScrambleKey;
        if (key is not { Length: 7 } || !key.All(char.IsAscii))
        {
            throw new ArgumentException($"{nameof(UserFileData)}.{nameof(ScrambleKey)} must be 7 ASCII characters.");
        }

        return key;
    }
}
