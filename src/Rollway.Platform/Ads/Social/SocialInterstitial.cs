namespace Rollway.Platform.Ads.Social;

/// <summary>
/// An interstitial of the social-network ad network, made from a placement id ("APP_PLACEMENT", both decimal).
/// </summary>
/// <remarks>Main thread only.</remarks>
public sealed class SocialInterstitial(string placementId)
    : SocialFullScreenAd(AdFormat.Interstitial, placementId, "social interstitial");
