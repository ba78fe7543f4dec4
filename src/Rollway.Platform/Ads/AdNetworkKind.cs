namespace Rollway.Platform.Ads;

/// <summary>The four simulated ad components.</summary>
public enum AdNetworkKind
{
    /// <summary>The display-ad network: banners, interstitials and rewarded ads.</summary>
    Display,

    /// <summary>The social-network ad network: interstitials and rewarded videos registered with an owner object.</summary>
    Social,

    /// <summary>The video-ad network: named video placements and listeners.</summary>
    Video,

    /// <summary>The ad-mediation package: default interstitial, banner and rewarded ad served by the other networks.</summary>
    Mediation,
}
