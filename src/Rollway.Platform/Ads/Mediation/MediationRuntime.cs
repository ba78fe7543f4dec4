/*
 * Runs the mediation ads on top of the hub: it creates an interstitial and a rewarded slot when
 * initialisation completes, and a banner slot on the first ShowBanner, with itself as their
 * listener. The hub reports back through OnAdEvent, which tells the slots apart by reference,
 * raises AdMediation's static events and loads the next ad. A full-screen slot is reused: it loads
 * again after a close, after a show failure that used it up or, once RetryDelay has passed, after
 * a failed load. Full-screen shows do nothing until initialisation completes; a banner may be
 * asked for earlier.
 */
using System.Text.Json;
using Rollway.Platform.Ads.Display;

namespace Rollway.Platform.Ads.Mediation;

/// <summary>The ad-mediation package's state: its runtime, its two default ads and its banner. Main thread.</summary>
internal sealed class MediationRuntime(AdNetworks hub) : IAdSlotListener
{
    private AdSlot? interstitial;
    private AdSlot? rewarded;
    private BannerEntry? banner;
    private bool initializing;
    /// <summary>
    /// Set by the Reward event and read at Closed, because completion is announced only when the ad
    /// closes.
    /// </summary>
    private bool rewardEarned;

    public bool Initialized { get; private set; }

    public AdNetworkKind InterstitialFrom { get; set; } = AdNetworkKind.Display;

    public AdNetworkKind RewardedFrom { get; set; } = AdNetworkKind.Social;

    public AdNetworkKind BannerFrom { get; set; } = AdNetworkKind.Display;

    public float RetryDelay { get; private set; } = 10f;

    public bool IsInterstitialReady => Initialized && interstitial is { IsLoaded: true };

    public bool IsRewardedReady => Initialized && rewarded is { IsLoaded: true };

    public void Configure(ConfigFile file, JsonElement o, string path)
    {
        // A null from ParseServing keeps the current network. The new value reaches an existing
        // slot only when its Serving is next assigned, in Reload or at the end of Initialize.
        InterstitialFrom = AdNetworks.ParseServing(file, o, "interstitial", path) ?? InterstitialFrom;
        RewardedFrom = AdNetworks.ParseServing(file, o, "rewarded", path) ?? RewardedFrom;
        BannerFrom = AdNetworks.ParseServing(file, o, "banner", path) ?? BannerFrom;
        RetryDelay = file.Number(o, "retryDelay", path, RetryDelay, 0.1f, 3600f);
    }

    /// <summary>
    /// Kinds other than Social and Video map to Display.
    /// </summary>
    public static MediationNetwork ToMediation(AdNetworkKind k) => k switch
    {
        AdNetworkKind.Social => MediationNetwork.Social,
        AdNetworkKind.Video => MediationNetwork.Video,
        _ => MediationNetwork.Display,
    };

    public void Initialize()
    {
        if (Initialized || initializing)
        {
            return;
        }
        // Set before the wait, so a second call during InitLatency returns early and does not
        // create a second pair of slots.
        initializing = true;
        hub.After(hub.Mediation.InitLatency, () => hub.Post(AdNetworkKind.Mediation, () =>
        {
            initializing = false;
            Initialized = true;
            hub.CountDelivered();
            // Raised before the slots exist: a handler that asks at once finds neither ad ready,
            // and a full-screen show from it does nothing.
            AdMediation.RaiseRuntimeInitialized();
            interstitial = hub.CreateSlot(InterstitialFrom, AdNetworkKind.Mediation, AdFormat.Interstitial, "mediation-interstitial", this);
            rewarded = hub.CreateSlot(RewardedFrom, AdNetworkKind.Mediation, AdFormat.Rewarded, "mediation-rewarded", this);
            hub.Load(interstitial);
            hub.Load(rewarded);
            if (banner is not null)
            {
                // The banner was created before this point and BannerFrom may have changed since,
                // so the network is assigned again before the load.
                banner.Slot.Serving = BannerFrom;
                hub.Load(banner.Slot);
            }
        }));
    }

    public void ShowInterstitial()
    {
        if (interstitial is not null && Initialized)
        {
            hub.Show(interstitial);
        }
    }

    public void ShowRewarded()
    {
        if (rewarded is not null && Initialized)
        {
            // Clears what an earlier showing left, so that this one is announced as completed only
            // on its own Reward event.
            rewardEarned = false;
            hub.Show(rewarded);
        }
    }

    public void ShowBanner(MediationBannerPosition position)
    {
        var pos = position switch
        {
            MediationBannerPosition.TopLeft => DisplayAdPosition.TopLeft,
            MediationBannerPosition.TopCenter => DisplayAdPosition.Top,
            MediationBannerPosition.TopRight => DisplayAdPosition.TopRight,
            MediationBannerPosition.BottomLeft => DisplayAdPosition.BottomLeft,
            MediationBannerPosition.BottomCenter => DisplayAdPosition.Bottom,
            MediationBannerPosition.BottomRight => DisplayAdPosition.BottomRight,
            _ => DisplayAdPosition.Center,
        };
        // The slot and entry are created once; later calls only move the banner and make it
        // visible again.
        if (banner is null)
        {
            var slot = hub.CreateSlot(BannerFrom, AdNetworkKind.Mediation, AdFormat.Banner, "mediation-banner", this);
            banner = hub.AddBanner(slot, DisplayAdSize.Banner, pos);
            // Before initialisation the load is left to Initialize, which loads an existing banner
            // when it completes.
            if (Initialized)
            {
                hub.Load(slot);
            }
        }
        banner.Position = pos;
        banner.Visible = true;
        hub.BannersChanged();
    }

    public void HideBanner()
    {
        if (banner is not null)
        {
            banner.Visible = false;
            hub.BannersChanged();
        }
    }

    private void Reload(AdSlot slot, AdNetworkKind from)
    {
        // The settings may have moved the ad to another network since it loaded.
        slot.Serving = from;
        hub.Load(slot);
    }

    void IAdSlotListener.OnAdEvent(AdSlot slot, AdEvent ev, string? detail)
    {
        // Read before Reload can assign Serving, so the events name the network that served this
        // showing.
        var network = ToMediation(slot.Serving);
        if (slot == interstitial)
        {
            switch (ev)
            {
                case AdEvent.FailedToLoad:
                    hub.After(RetryDelay, () => Reload(slot, InterstitialFrom));
                    break;
                // Reloads only when the failed show used the ad up. After a failure in another
                // state, such as a show with nothing loaded, the slot is left as it is.
                case AdEvent.FailedToShow when slot.State == SlotState.Used:
                    Reload(slot, InterstitialFrom);
                    break;
                case AdEvent.Closed:
                    AdMediation.RaiseDismissed(network, MediationLocation.Default);
                    Reload(slot, InterstitialFrom);
                    break;
            }
        }
        else if (slot == rewarded)
        {
            switch (ev)
            {
                case AdEvent.FailedToLoad:
                    hub.After(RetryDelay, () => Reload(slot, RewardedFrom));
                    break;
                case AdEvent.FailedToShow when slot.State == SlotState.Used:
                    Reload(slot, RewardedFrom);
                    break;
                case AdEvent.Reward:
                    rewardEarned = true;
                    break;
                case AdEvent.Skipped:
                    AdMediation.RaiseSkipped(network, MediationLocation.Default);
                    break;
                case AdEvent.Closed:
                    // An earned showing sends Reward then Closed and raises completed here. A
                    // skipped one has raised its own event already, so the flag is false and
                    // Closed only reloads.
                    if (rewardEarned)
                    {
                        AdMediation.RaiseCompleted(network, MediationLocation.Default);
                    }
                    rewardEarned = false;
                    Reload(slot, RewardedFrom);
                    break;
            }
        }
        else if (banner is not null && slot == banner.Slot && ev == AdEvent.FailedToLoad)
        {
            // Only a failed load matters for the banner; its other events are ignored here.
            hub.After(RetryDelay, () => Reload(slot, BannerFrom));
        }
    }
}
