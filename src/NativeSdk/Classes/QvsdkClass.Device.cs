using Engine;
using NativeSdk.Device;

namespace NativeSdk.Classes;

#pragma warning disable IDE1006 // method names are the Java class's own

/// <summary>Permissions, notifications, device facts from the operating system, and the device's utilities.</summary>
public sealed partial class QvsdkClass
{
    private const int Granted = 1;

    // A desktop grants every permission; asking again changes nothing.
    public int QVIHMP() => Granted;

    public void QVRqMP()
    {
    }

    public void QVRqES()
    {
    }

    public void QVRqCa()
    {
    }

    public int QVIPCG() => Granted;

    public void QVRqAm()
    {
    }

    public int QVIPAG() => Granted;

    public void QVRqP(string strPermission) => ArgumentException.ThrowIfNullOrEmpty(strPermission);

    public int QVIPG(string strPermission)
    {
        ArgumentException.ThrowIfNullOrEmpty(strPermission);
        return Granted;
    }

    public int QVINcaE() => Granted;

    // There is no settings page to go to.
    public void QVGTSe()
    {
    }

    public void QVStNca(int notificationID, int day, int hour, int minute, string strTitle, string strContent) =>
        notifications.Schedule(notificationID, day, hour, minute, [strTitle], [strContent]);

    public void QVStNcaN(int notificationID, int day, int hour, int minute, string[] strTitle, string[] strContent) =>
        notifications.Schedule(notificationID, day, hour, minute, strTitle, strContent);

    public void QVStNcaWk(int notificationID, int day, int hour, int minute, string[] strTitle, string[] strContent, int weekday) =>
        notifications.ScheduleWeekly(notificationID, day, hour, minute, strTitle, strContent, weekday);

    public void ccANca() => notifications.CancelAll();

    public void ccNcaBI(int id) => notifications.Cancel(id);

    /// <summary>The private storage directory.</summary>
    public string GInPth() => profile.StorageDirectory;

    /// <summary>The shell's own records: a folder the game's data calls do not name.</summary>
    public string GShRPth() => profile.ShellRecordsFolder;

    /// <summary>The device id.</summary>
    public string gDID() => identity.Get();

    public int QVgVe() => DeviceFacts.VersionCode;

    public string QVgVeN() => DeviceFacts.VersionName;

    public string gtLLua() => DeviceFacts.Language;

    public string gtALLua() => DeviceFacts.Locale;

    public string gCnCd() => DeviceFacts.Country;

    // Without a network lookup the network's country is the device's.
    public string getNC() => DeviceFacts.Country;

    public string getNCMx() => DeviceFacts.Country;

    public long gtAMy() => DeviceFacts.AvailableMemory();

    public long gtADk() => facts.AvailableDisk();

    public int iNCn() => facts.NetworkConnected ? 1 : 0;

    public int iIneX() => 0;

    public int isPad() => 0;

    public int iIlS(string packageName) => packageName == profile.PackageName ? 1 : 0;

    public long getNtUTS() => DeviceFacts.UtcSeconds;

    // The system clock is the network time here.
    public void rfNTm()
    {
    }

    public long getRNtUTS() => DeviceFacts.UtcSeconds;

    // A desktop cannot vibrate.
    public void QVVba(long milSec) => ArgumentOutOfRangeException.ThrowIfNegative(milSec);

    public void QVHaT()
    {
    }

    public void cpTCbd(string strText) => clipboard.Copy(strText);

    public void sIgTPhAm(string path) => album.Save(path);

    public void sctFAm() => album.Select();

    public void QVOnU(string strUrl) => links.Open(strUrl);

    /// <summary>Renames a file (paths relative to private storage, or full): 1 when done, 0 when it could not be.</summary>
    public int reF(string oldName, string newName)
    {
        ArgumentException.ThrowIfNullOrEmpty(oldName);
        ArgumentException.ThrowIfNullOrEmpty(newName);
        try
        {
            File.Move(Path.GetFullPath(oldName, profile.StorageDirectory), Path.GetFullPath(newName, profile.StorageDirectory));
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"NativeSdk: {oldName} could not be renamed to {newName} ({e.Message}).");
            return 0;
        }
    }

    // Desktop ads and videos play no sound, and its test ads are never personalised, so neither setting changes anything.
    public void setMute(int n)
    {
    }

    /// <summary>
    /// Forgets what the SDK keeps on the device: its remembered state and the notification schedule. The
    /// social sign-ins are their services' own, as on a phone, and end only by signing out; the analytics
    /// identity stays until the caller sets the next one.
    /// </summary>
    public void crAlDt()
    {
        var (facebook, google, distinctId) = state.Read(s => (s.Facebook, s.Google, s.DistinctId));
        state.Clear();
        state.Change(s =>
        {
            s.Facebook = facebook;
            s.Google = google;
            s.DistinctId = distinctId;
        });
        notifications.Clear();
    }

    public void sGRRlt(int nResult)
    {
    }

    public int isGDPRRegion() => DeviceFacts.InGdprRegion ? 1 : 0;

    /// <summary>Shows the consent dialog again, so the player may change the answer.</summary>
    public void showCFSecond() => consent.Show();

    public int sdShArDg() => 0;

    public string getArRlt() => string.Empty;

    public string getCmgnmXds() => string.Empty;

    public string gEtDeTeSFRV() => string.Empty;
}
