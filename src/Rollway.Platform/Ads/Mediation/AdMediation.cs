namespace Rollway.Platform.Ads.Mediation;

/// <summary>
/// The ad-mediation package: one interface over the other networks. Once its runtime is initialised it keeps a
/// default interstitial and a default rewarded ad loaded from the networks its settings name (and can show a banner);
/// a completed rewarded ad reports the network that served it and the placement.
/// </summary>
/// <remarks>Call from the main thread; the events are raised on the main thread, at most once per showing, and a
/// handler whose script is destroyed is skipped.</remarks>
public static class AdMediation
{
    /// <summary>The runtime has finished initialising.</summary>
    public static event Action? RuntimeInitialized;

    /// <summary>A rewarded ad ran to its end and was closed: the player should be rewarded.</summary>
    public static event Action<MediationNetwork, MediationLocation>? RewardedAdCompleted;

    /// <summary>A rewarded ad was skipped: no reward.</summary>
    public static event Action<MediationNetwork, MediationLocation>? RewardedAdSkipped;

    /// <summary>An interstitial was closed.</summary>
    public static event Action<MediationNetwork, MediationLocation>? InterstitialDismissed;

    public static bool IsRuntimeInitialized() => AdNetworks.Current.MediationRuntime.Initialized;

    /// <summary>Starts the runtime; <see cref="RuntimeInitialized"/> follows. Does nothing when it is initialised or initialising.</summary>
    public static void InitializeRuntime() => AdNetworks.Current.MediationRuntime.Initialize();

    public static bool IsInterstitialReady() => AdNetworks.Current.MediationRuntime.IsInterstitialReady;

    public static void ShowInterstitial() => AdNetworks.Current.MediationRuntime.ShowInterstitial();

    public static void ShowBanner(MediationBannerPosition position) => AdNetworks.Current.MediationRuntime.ShowBanner(position);

    public static void HideBanner() => AdNetworks.Current.MediationRuntime.HideBanner();

    public static bool IsRewardedAdReady() => AdNetworks.Current.MediationRuntime.IsRewardedReady;

    public static void ShowRewardedAd() => AdNetworks.Current.MediationRuntime.ShowRewarded();

    internal static void RaiseRuntimeInitialized() => SafeCall.Invoke(RuntimeInitialized, "mediation runtime initialised");

    internal static void RaiseCompleted(MediationNetwork n, MediationLocation l) => SafeCall.Invoke(RewardedAdCompleted, n, l, "mediation rewarded ad completed");

    internal static void RaiseSkipped(MediationNetwork n, MediationLocation l) => SafeCall.Invoke(RewardedAdSkipped, n, l, "mediation rewarded ad skipped");

    internal static void RaiseDismissed(MediationNetwork n, MediationLocation l) => SafeCall.Invoke(InterstitialDismissed, n, l, "mediation interstitial dismissed");
}
