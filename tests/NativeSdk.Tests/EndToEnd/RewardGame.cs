/*
 * Shows one reward video as soon as the component starts and collects the outcome in Answers,
 * which a test can poll. The callbacks are set before the video is filled and shown, so that no
 * answer is missed.
 */
using Engine;
using QUORVEX.Tools.Wrapper;

namespace NativeSdk.Tests.EndToEnd;

/// <summary>A game's component that offers a reward video and waits for its answer.</summary>
public sealed class RewardGame : Component
{
    public const string AdUnit = "rv-e2e";

    public List<string> Answers { get; } = [];

    protected override void OnStart()
    {
        QVSDK.setRewardVedioCallBack(SceneObject.Name, OnRewardFinished, OnRewardInterrupted);
        QVSDK.initRewardVideo([AdUnit], 1);
        QVSDK.showRewardVideo();
    }

    public void OnRewardFinished(string vediotag) => Answers.Add("finished " + vediotag);

    public void OnRewardInterrupted(string vediotag) => Answers.Add("interrupted " + vediotag);
}
