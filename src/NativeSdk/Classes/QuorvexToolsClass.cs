using System.Text.Json.Nodes;
using NativeSdk.Device;

namespace NativeSdk.Classes;

#pragma warning disable IDE1006 // method names are the Java class's own

/// <summary>The tools class, "com.quorvex.tools.QuorvexTools": install facts of a package.</summary>
public sealed class QuorvexToolsClass
{
    public const string ClassName = "com.quorvex.tools.QuorvexTools";

    private readonly DeviceProfile profile;

    internal QuorvexToolsClass(DeviceProfile profile) => this.profile = profile;

    /// <summary>A JSON object: the package name, whether it is installed and, for this application, its version and first install time.</summary>
    public string GetAppInstallInfo(string packageName)
    {
        ArgumentException.ThrowIfNullOrEmpty(packageName);
        var info = new JsonObject { ["packageName"] = packageName, ["installed"] = packageName == profile.PackageName ? 1 : 0 };
        if (packageName == profile.PackageName)
        {
            info["versionName"] = DeviceFacts.VersionName;
            info["versionCode"] = DeviceFacts.VersionCode;
            info["firstInstallTime"] = new DateTimeOffset(Directory.GetCreationTimeUtc(profile.StorageDirectory)).ToUnixTimeMilliseconds();
        }

        return info.ToJsonString();
    }
}
