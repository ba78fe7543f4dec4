namespace Rollway.Platform.Ads.Mediation;

/// <summary>The networks the ad-mediation package serves its ads through.</summary>
public enum MediationNetwork
{
    /// <summary>The display-ad network.</summary>
    Display,

    /// <summary>The social-network ad network.</summary>
    Social,

    /// <summary>The video-ad network.</summary>
    Video,
}
