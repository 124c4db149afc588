namespace QUORVEX.Tools.Wrapper;

/// <summary>The support desk's door on the other platform; nothing on Android.</summary>
public sealed class HelpshiftWrapperToIOS
{
}

/// <summary>The native SDK's door on the other platform; nothing on Android.</summary>
public sealed class QVSDKKelvoWrapperToIOS
{
}

/// <summary>The tracking-permission door of the other platform; nothing on Android.</summary>
public sealed class ATTSDKWrapper
{
}
