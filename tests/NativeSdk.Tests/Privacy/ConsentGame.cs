using Engine;
using PrivacyWebViewTools;
using QUORVEX.Tools.Wrapper;

namespace NativeSdk.Tests.Privacy;

/// <summary>A game's component that asks for consent and, once the dialog has answered (code 68), reports the choice.</summary>
public sealed class ConsentGame : Component
{
    public List<string> Answers { get; } = [];

    public void OnConsentAnswered(string text)
    {
        Answers.Add(text);
        FrameSingleton<GDPRTcfTools>.GetInstance().HandleGDPRAbout();
    }

    protected override void OnStart()
    {
        QVSDK.setShowGDPRDialogCallBack_android(SceneObject.Name, nameof(OnConsentAnswered));
        QVSDK.showCFSecond();
    }
}
