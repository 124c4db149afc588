/*
 * Prepares and inspects the player data that the deletion tests work on. Put fills the device, and
 * CloudCopy and LocalFilesLeft then tell what remains.
 */
using Engine;
using MyCloudSync;
using QUORVEX.Tools.Wrapper;

namespace Shell.Tests.Privacy;

/// <summary>What the device holds about a player before a deletion: the user data files, a stored setting, the cloud copy and an analytics id.</summary>
public static class PlayerData
{
    /// <summary>
    /// LocalFilesLeft keeps this order, so its result can be compared directly with the whole
    /// array.
    /// </summary>
    public static readonly string[] FileNames = ["userdata.dat", "userdataTmp.dat", "userdataNoEncrypt.dat", "keyNum.dat", "userdataSum.dat"];

    public const string SettingKey = "HotUpdatePercent";

    public static void Put(PrivacyDevice device, string? distinctId = "abc")
    {
        UserFileData.GetInstance().SaveFileData("AAAAAAA#startData\r\ncoins#5\r\nzzzzzzz#endData", 3);
        File.WriteAllText(Path.Combine(device.Host.DataPath, "userdataTmp.dat"), "an interrupted save");
        StoredSettings.SetString(SettingKey, "42");
        StoredSettings.Save();
        Directory.CreateDirectory(Path.GetDirectoryName(CloudCopy(device))!);
        File.WriteAllText(CloudCopy(device), "cloud copy");
        // A null or empty id is skipped, so the SDK then gets no call to set one.
        if (!string.IsNullOrEmpty(distinctId))
        {
            QVSDK.setTGADistinctID(distinctId);
        }
    }

    /// <summary>
    /// The game name is read at each call, so a test must change it before Put, or the copy is
    /// looked for in another directory.
    /// </summary>
    public static string CloudCopy(PrivacyDevice device) => Path.Combine(device.Profile.CloudDirectory!, CS_ConfigTable.cs_gameName, "userdata.dat");

    public static IEnumerable<string> LocalFilesLeft(PrivacyDevice device) =>
        FileNames.Where(name => File.Exists(Path.Combine(device.Host.DataPath, name)));
}
