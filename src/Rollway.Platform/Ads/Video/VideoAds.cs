namespace Rollway.Platform.Ads.Video;

/// <summary>
/// The video-ad network: initialised with a game id (seven decimal digits) and a test-mode flag, it keeps an ad
/// loaded for each of its placements ("video", a closable interstitial video, and "rewardedVideo", a rewarded one).
/// Listeners hear when a placement is ready, and when a showing starts, errs or finishes.
/// </summary>
/// <remarks>Call from the main thread; the listeners are called on the main thread.</remarks>
public static class VideoAds
{
    /// <summary>The default placement: a video the player may close after 2 s.</summary>
    public const string DefaultPlacement = "video";

    /// <summary>The network's standard rewarded-video placement.</summary>
    public const string RewardedPlacement = "rewardedVideo";

    public static bool IsInitialized => AdNetworks.Current.VideoRuntime.Initialized;

    public static bool TestMode => AdNetworks.Current.VideoRuntime.TestMode;

    public static void Initialize(string gameId, bool testMode = false) => AdNetworks.Current.VideoRuntime.Initialize(gameId, testMode);

    public static bool IsReady() => IsReady(DefaultPlacement);

    public static bool IsReady(string placementId) => AdNetworks.Current.VideoRuntime.IsReady(placementId);

    public static void Show() => Show(DefaultPlacement);

    /// <summary>Shows the placement; when it is not ready the listeners hear an error and a failed finish.</summary>
    public static void Show(string placementId) => AdNetworks.Current.VideoRuntime.Show(placementId);

    public static void AddListener(IVideoAdsListener listener) => AdNetworks.Current.VideoRuntime.AddListener(listener);

    public static void RemoveListener(IVideoAdsListener listener) => AdNetworks.Current.VideoRuntime.RemoveListener(listener);
}
