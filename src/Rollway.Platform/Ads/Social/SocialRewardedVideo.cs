namespace Rollway.Platform.Ads.Social;

/// <summary>
/// A rewarded video of the social-network ad network, made from a placement id and optional reward data. After its
/// 5 s countdown the server validates the reward (<see cref="ServerValidated"/>, or <see cref="NotValidated"/>);
/// "Skip" forfeits it. Closing reports <see cref="SocialFullScreenAd.Closed"/> and then
/// <see cref="ActivityDestroyed"/>; an ad torn down without a close reports only <see cref="ActivityDestroyed"/>.
/// </summary>
/// <remarks>Main thread only.</remarks>
public sealed class SocialRewardedVideo(string placementId, SocialRewardData? rewardData = null)
    : SocialFullScreenAd(AdFormat.Rewarded, placementId, "social rewarded video")
{
    public SocialRewardData? RewardData { get; } = rewardData;

    /// <summary>The reward was earned and the server validated it.</summary>
    public Action? ServerValidated { get; set; }

    /// <summary>The reward was earned but the server did not validate it (or did not answer).</summary>
    public Action? NotValidated { get; set; }

    /// <summary>The video's screen is gone (after a close, or without one when it was torn down).</summary>
    public Action? ActivityDestroyed { get; set; }

    private protected override void OnFormatEvent(AdEvent ev)
    {
        switch (ev)
        {
            case AdEvent.Reward:
                SafeCall.Invoke(ServerValidated, "social rewarded video validated");
                break;
            case AdEvent.RewardNotValidated:
                SafeCall.Invoke(NotValidated, "social rewarded video not validated");
                break;
            case AdEvent.ActivityDestroyed:
                SafeCall.Invoke(ActivityDestroyed, "social rewarded video activity destroyed");
                break;
        }
    }
}
