using QUORVEX.QVSDKFramework;

namespace Shell.Tests.Dispatch;

/// <summary>A scene-object singleton of the tests' own that counts its set-ups.</summary>
internal sealed class Beacon : QVSDKMonoSingleton<Beacon>
{
    public int Inits { get; private set; }

    protected override void Init() => Inits++;
}
