namespace Rollway.Platform.Ads.Social;

/// <summary>Who a server-validated reward is for; optional when a rewarded video is made.</summary>
public sealed class SocialRewardData
{
    public string UserId { get; set; } = "";

    public string Currency { get; set; } = "";
}
