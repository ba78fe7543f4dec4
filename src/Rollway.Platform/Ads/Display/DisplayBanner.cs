using Rollway.Engine;

namespace Rollway.Platform.Ads.Display;

/// <summary>
/// A banner of the display-ad network: made from an ad-unit id, a size and a position, loaded with a request, then
/// on screen until hidden or destroyed (a banner appears when its ad arrives unless it was hidden first).
/// </summary>
/// <remarks>Main thread only; its events arrive on the main thread, at most once per load.</remarks>
public sealed class DisplayBanner : IAdSlotListener
{
    private readonly AdSlot slot;
    private readonly BannerEntry entry;

    public DisplayBanner(string adUnitId, DisplayAdSize size, DisplayAdPosition position)
    {
        var hub = AdNetworks.Current;
        slot = hub.CreateSlot(AdNetworkKind.Display, AdNetworkKind.Display, AdFormat.Banner, adUnitId, this);
        entry = hub.AddBanner(slot, size, position);
    }

    public event EventHandler<EventArgs>? OnBannerAdLoaded;

    public event EventHandler<DisplayAdErrorEventArgs>? OnBannerAdLoadFailed;

    public event EventHandler<EventArgs>? OnBannerAdClicked;

    public string AdUnitId => slot.Id;

    /// <summary>When set, no callback reaches the game once this object is destroyed.</summary>
    public SceneObject? Owner
    {
        get => slot.Owner;
        set => slot.Owner = value;
    }

    public bool IsLoaded => slot.IsLoaded;

    /// <summary>On screen now: loaded, not hidden, not destroyed.</summary>
    public bool IsOnScreen => !slot.IsDisposed && entry.OnScreen;

    public void LoadAd(DisplayAdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        slot.Hub.Load(slot);
    }

    public void Show()
    {
        entry.Visible = true;
        slot.Hub.BannersChanged();
    }

    public void Hide()
    {
        entry.Visible = false;
        slot.Hub.BannersChanged();
    }

    /// <summary>Takes the banner off the screen for good; no more callbacks.</summary>
    public void Destroy() => slot.Hub.Dispose(slot);

    void IAdSlotListener.OnAdEvent(AdSlot s, AdEvent ev, string? detail)
    {
        switch (ev)
        {
            case AdEvent.Loaded:
                SafeCall.Invoke(OnBannerAdLoaded, this, EventArgs.Empty, "banner loaded");
                break;
            case AdEvent.FailedToLoad:
                SafeCall.Invoke(OnBannerAdLoadFailed, this, new DisplayAdErrorEventArgs(detail ?? "load failed"), "banner failed to load");
                break;
            case AdEvent.Clicked:
                SafeCall.Invoke(OnBannerAdClicked, this, EventArgs.Empty, "banner clicked");
                break;
        }
    }
}
