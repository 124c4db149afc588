namespace NativeSdk;

#pragma warning disable IDE1006 // method names are the Java class's own

/// <summary>The consent class, "com.quorvex.GDPRTcf.GDPRTcfTools": the consent string the consent dialog stored.</summary>
public sealed class GdprTcfToolsClass
{
    public const string ClassName = "com.quorvex.GDPRTcf.GDPRTcfTools";

    private readonly DeviceProfile profile;

    internal GdprTcfToolsClass(DeviceProfile profile) => this.profile = profile;

    /// <summary>The stored consent string; none when the player has not answered.</summary>
    public string? getTcfString() => profile.TcfString;
}
