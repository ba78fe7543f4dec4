/*
 * Gives the anchor choices that MediationRuntime.ShowBanner translates into a DisplayAdPosition.
 */
namespace Rollway.Platform.Ads.Mediation;

public enum MediationBannerPosition
{
    TopLeft,
    TopCenter,
    TopRight,
    Centered,
    BottomLeft,
    BottomCenter,
    BottomRight,
}
