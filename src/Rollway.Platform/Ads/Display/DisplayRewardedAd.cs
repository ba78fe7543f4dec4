namespace Rollway.Platform.Ads.Display;

/// <summary>
/// A rewarded ad of the display-ad network. It counts down 5 s, then <see cref="OnUserEarnedReward"/> and a close
/// control; "Skip" before that closes it without a reward.
/// </summary>
/// <remarks>Main thread only; a reward the network reports twice is heard once.</remarks>
public sealed class DisplayRewardedAd(string adUnitId) : DisplayFullScreenAd(AdFormat.Rewarded, adUnitId, "rewarded ad")
{
    public event EventHandler<DisplayReward>? OnUserEarnedReward;

    private protected override void OnFormatEvent(AdEvent ev)
    {
        if (ev == AdEvent.Reward)
        {
            SafeCall.Invoke(OnUserEarnedReward, this, new DisplayReward("level unlock", 1), "rewarded ad reward");
        }
    }
}
