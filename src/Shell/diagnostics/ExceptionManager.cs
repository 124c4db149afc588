using System.Globalization;
using System.Text;
using Engine;
using MyCloudSync;
using QUORVEX.Tools.Wrapper;

/// <summary>
/// Writes every exception the host logs, on whatever thread, to a numbered file in private storage and hands
/// it to the native SDK for upload: at most 20 files a run, numbered on from run to run by a counter file.
/// </summary>
public class ExceptionManager : Component
{
    private static ExceptionManager? _mInstance;
    private string contentStr = string.Empty;
    private int messageCount;
    private readonly int maxMessageCount = 20;
    private string _exceptionRootPath = string.Empty;
    private string _exceptionCountPath = string.Empty;
    private int _exceptionCount;

    // The limit, the counter, its file and the file name move together, so two threads never share a number.
    private readonly Lock gate = new();

    public static ExceptionManager? GetInstance() => _mInstance;

    public string GetLastestFilePath() =>
        Path.Combine(_exceptionRootPath, ExceptionLogName.From(QVSDK.getTGADistinctID()) + "#" + _exceptionCount.ToString(CultureInfo.InvariantCulture));

    /// <summary>Captures one log message; anything but an exception returns at once, before any lock or allocation.</summary>
    public void AddExceptionMessage(string condition, string stackTrace, LogType type, bool isMainThread)
    {
        if (type != LogType.Exception)
        {
            return;
        }

        lock (gate)
        {
            if (messageCount >= maxMessageCount)
            {
                return;
            }

            if (WriteLogFile(condition, stackTrace) is not { } path)
            {
                return;
            }

            Upload(path);
            messageCount++;
        }
    }

    protected override void OnCreate()
    {
        _mInstance = this;
        var internalPath = QVSDK.GetInternalPath();
        _exceptionRootPath = Path.Combine(internalPath, "Exception");
        _exceptionCountPath = internalPath + "/exceptionCount.dat";
        _exceptionCount = GetDataNum();
        try
        {
            Extensions.DelectDir(_exceptionRootPath);
            if (!Directory.Exists(_exceptionRootPath))
            {
                Directory.CreateDirectory(_exceptionRootPath);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Each log file that cannot be written then says so once more; the game goes on either way.
            Log.Warning("ExceptionManager: the log folder " + _exceptionRootPath + " cannot be made (" + e.Message + ").");
        }

        Log.MessageReceivedThreaded += (message, stackTrace, type) => AddExceptionMessage(message, stackTrace, type, false);
    }

    // A failure here is reported as a warning: never captured, and written with the hook switched off, so it
    // cannot come back into the hook.
    private string? WriteLogFile(string condition, string stackTrace)
    {
        _exceptionCount++;
        try
        {
            SetDataNum(_exceptionCount);
            contentStr = DateTime.Now.ToString(CultureInfo.CurrentCulture) + "\n" + QVSDK.getEmailBody() + "\n\n"
                + string.Format(CultureInfo.CurrentCulture, "{0}\n{1}", condition, stackTrace);
            var path = GetLastestFilePath();
            File.WriteAllText(path, contentStr);
            return path;
        }
        catch (Exception e)
        {
            Log.Warning($"ExceptionManager: exception log {_exceptionCount} could not be written ({e.GetType().Name}: {e.Message}); that exception is not kept.");
            return null;
        }
    }

    private static void Upload(string path)
    {
        try
        {
            QVSDK.uploadFirebaseExceptionFile(CS_ConfigTable.cs_gameName, path);
        }
        catch (Exception e)
        {
            Log.Warning($"ExceptionManager: the upload of {path} failed ({e.GetType().Name}: {e.Message}); the file stays on the device for this run.");
        }
    }

    private int GetDataNum()
    {
        if (!File.Exists(_exceptionCountPath))
        {
            return 1;
        }

        return int.TryParse(File.ReadAllText(_exceptionCountPath), NumberStyles.Integer, CultureInfo.InvariantCulture, out var num) && num >= 2 ? num : 1;
    }

    // Written beside the old file and renamed over it: a crash leaves the old number or the new one, never none.
    private void SetDataNum(int num) =>
        SafeFile.WriteAllBytes(_exceptionCountPath, Encoding.UTF8.GetBytes(num.ToString(CultureInfo.InvariantCulture)));
}
