namespace NativeSdk.Ads;

/// <summary>One family of full-screen ads with its own set-up, test and show: the plain, group and sync-group forms.</summary>
internal sealed record AdSlot(string Name, string AdType, bool IsReward)
{
    public static readonly AdSlot Interstitial = new("interstitial", "interstitial", IsReward: false);
    public static readonly AdSlot InterstitialGroup = new("interstitial group", "interstitial", IsReward: false);
    public static readonly AdSlot InterstitialSyncGroup = new("interstitial sync group", "interstitial", IsReward: false);
    public static readonly AdSlot RewardVideo = new("reward video", "rewardvideo", IsReward: true);
    public static readonly AdSlot RewardVideoGroup = new("reward video group", "rewardvideo", IsReward: true);
    public static readonly AdSlot RewardVideoSyncGroup = new("reward video sync group", "rewardvideo", IsReward: true);
}
