using NativeSdk.Privacy;

namespace NativeSdk.Classes;

#pragma warning disable IDE1006 // method names are the Java class's own

/// <summary>The consent class, "com.quorvex.GDPRTcf.GDPRTcfTools": the consent string the consent dialog stored.</summary>
public sealed class GdprTcfToolsClass
{
    public const string ClassName = "com.quorvex.GDPRTcf.GDPRTcfTools";

    private readonly ConsentStore store;

    internal GdprTcfToolsClass(DeviceProfile profile) => store = new ConsentStore(profile);

    /// <summary>The stored TCF v2 consent string; none when the player has not answered.</summary>
    public string? getTcfString() => store.TcString;
}
