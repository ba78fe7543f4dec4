namespace Rollway.Platform.Ads.Display;

/// <summary>
/// The display-ad network: banners (<see cref="DisplayBanner"/>), interstitials (<see cref="DisplayInterstitial"/>)
/// and rewarded ads (<see cref="DisplayRewardedAd"/>) made from ad-unit identifiers of the form
/// "dap-NNNNNNNNNNNN/NNNNNNNNNN" and loaded with a <see cref="DisplayAdRequest"/>. Its ads are Rollway's house ads.
/// </summary>
/// <remarks>Call from the main thread; every callback arrives on the main thread.</remarks>
public static class DisplayAds
{
    /// <summary>An initialise call has completed.</summary>
    public static bool IsInitialized => AdNetworks.Current.DisplayInitialized;

    /// <summary>Initialises the network; <paramref name="onComplete"/> is called once, later, on the main thread. Ads may be loaded before it completes.</summary>
    public static void Initialize(Action<DisplayInitStatus>? onComplete) => AdNetworks.Current.InitializeDisplay(onComplete);
}
