using Rollway.Engine;

namespace Rollway.Platform.Ads.Display;

/// <summary>
/// A rewarded ad of the display-ad network: made from an ad-unit id, loaded with a request, shown once. It counts
/// down 5 s, then <see cref="OnUserEarnedReward"/> and a close control; "Skip" before that closes it without a reward.
/// </summary>
/// <remarks>Main thread only; its events arrive on the main thread, at most once per load and per showing (a reward the network reports twice is heard once).</remarks>
public sealed class DisplayRewardedAd : IAdSlotListener
{
    private readonly AdSlot slot;

    public DisplayRewardedAd(string adUnitId) =>
        slot = AdNetworks.Current.CreateSlot(AdNetworkKind.Display, AdNetworkKind.Display, AdFormat.Rewarded, adUnitId, this);

    public event EventHandler<EventArgs>? OnAdLoaded;

    public event EventHandler<DisplayAdErrorEventArgs>? OnAdFailedToLoad;

    public event EventHandler<EventArgs>? OnAdOpening;

    public event EventHandler<DisplayAdErrorEventArgs>? OnAdFailedToShow;

    public event EventHandler<DisplayReward>? OnUserEarnedReward;

    public event EventHandler<EventArgs>? OnAdClosed;

    public string AdUnitId => slot.Id;

    /// <summary>When set, no callback reaches the game once this object is destroyed.</summary>
    public SceneObject? Owner
    {
        get => slot.Owner;
        set => slot.Owner = value;
    }

    public void LoadAd(DisplayAdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        slot.Hub.Load(slot);
    }

    public bool IsLoaded() => slot.IsLoaded;

    /// <summary>Shows the ad; when it is not loaded nothing is shown and <see cref="OnAdFailedToShow"/> follows.</summary>
    public void Show() => slot.Hub.Show(slot);

    public void Destroy() => slot.Hub.Dispose(slot);

    void IAdSlotListener.OnAdEvent(AdSlot s, AdEvent ev, string? detail)
    {
        switch (ev)
        {
            case AdEvent.Loaded:
                SafeCall.Invoke(OnAdLoaded, this, EventArgs.Empty, "rewarded ad loaded");
                break;
            case AdEvent.FailedToLoad:
                SafeCall.Invoke(OnAdFailedToLoad, this, new DisplayAdErrorEventArgs(detail ?? "load failed"), "rewarded ad failed to load");
                break;
            case AdEvent.Opened:
                SafeCall.Invoke(OnAdOpening, this, EventArgs.Empty, "rewarded ad opening");
                break;
            case AdEvent.FailedToShow:
                SafeCall.Invoke(OnAdFailedToShow, this, new DisplayAdErrorEventArgs(detail ?? "show failed"), "rewarded ad failed to show");
                break;
            case AdEvent.Reward:
                SafeCall.Invoke(OnUserEarnedReward, this, new DisplayReward("level unlock", 1), "rewarded ad reward");
                break;
            case AdEvent.Closed:
                SafeCall.Invoke(OnAdClosed, this, EventArgs.Empty, "rewarded ad closed");
                break;
        }
    }
}
