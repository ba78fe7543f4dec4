using Rollway.Engine;

namespace Rollway.Platform.Ads.Display;

/// <summary>
/// A full-screen interstitial of the display-ad network: made from an ad-unit id, loaded with a request, asked
/// <see cref="IsLoaded"/>, shown once. The player may close it after 2 s; <see cref="OnAdClosed"/> follows.
/// </summary>
/// <remarks>Main thread only; its events arrive on the main thread, at most once per load and per showing.</remarks>
public sealed class DisplayInterstitial : IAdSlotListener
{
    private readonly AdSlot slot;

    public DisplayInterstitial(string adUnitId) =>
        slot = AdNetworks.Current.CreateSlot(AdNetworkKind.Display, AdNetworkKind.Display, AdFormat.Interstitial, adUnitId, this);

    public event EventHandler<EventArgs>? OnAdLoaded;

    public event EventHandler<DisplayAdErrorEventArgs>? OnAdFailedToLoad;

    public event EventHandler<EventArgs>? OnAdOpening;

    public event EventHandler<DisplayAdErrorEventArgs>? OnAdFailedToShow;

    public event EventHandler<EventArgs>? OnAdClicked;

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

    /// <summary>An ad has arrived and has not been shown yet.</summary>
    public bool IsLoaded() => slot.IsLoaded;

    /// <summary>Shows the ad; when it is not loaded nothing is shown and <see cref="OnAdFailedToShow"/> follows.</summary>
    public void Show() => slot.Hub.Show(slot);

    /// <summary>Releases the interstitial; no more callbacks.</summary>
    public void Destroy() => slot.Hub.Dispose(slot);

    void IAdSlotListener.OnAdEvent(AdSlot s, AdEvent ev, string? detail)
    {
        switch (ev)
        {
            case AdEvent.Loaded:
                SafeCall.Invoke(OnAdLoaded, this, EventArgs.Empty, "interstitial loaded");
                break;
            case AdEvent.FailedToLoad:
                SafeCall.Invoke(OnAdFailedToLoad, this, new DisplayAdErrorEventArgs(detail ?? "load failed"), "interstitial failed to load");
                break;
            case AdEvent.Opened:
                SafeCall.Invoke(OnAdOpening, this, EventArgs.Empty, "interstitial opening");
                break;
            case AdEvent.FailedToShow:
                SafeCall.Invoke(OnAdFailedToShow, this, new DisplayAdErrorEventArgs(detail ?? "show failed"), "interstitial failed to show");
                break;
            case AdEvent.Clicked:
                SafeCall.Invoke(OnAdClicked, this, EventArgs.Empty, "interstitial clicked");
                break;
            case AdEvent.Closed:
                SafeCall.Invoke(OnAdClosed, this, EventArgs.Empty, "interstitial closed");
                break;
        }
    }
}
