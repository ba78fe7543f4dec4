using Rollway.Engine;

namespace Rollway.Platform.Ads.Display;

/// <summary>
/// What the display-ad network's full-screen formats share: made from an ad-unit id, loaded with a request, asked
/// <see cref="IsLoaded"/>, shown once, destroyed; five callbacks, each arriving on the main thread at most once per
/// load and per showing. A format adds the callbacks of its own.
/// </summary>
/// <remarks>Main thread only.</remarks>
public abstract class DisplayFullScreenAd : IAdSlotListener
{
    private readonly AdSlot slot;
    private readonly string what;

    private protected DisplayFullScreenAd(AdFormat format, string adUnitId, string what)
    {
        this.what = what;
        slot = AdNetworks.Current.CreateSlot(AdNetworkKind.Display, AdNetworkKind.Display, format, adUnitId, this);
    }

    public event EventHandler<EventArgs>? OnAdLoaded;

    public event EventHandler<DisplayAdErrorEventArgs>? OnAdFailedToLoad;

    public event EventHandler<EventArgs>? OnAdOpening;

    public event EventHandler<DisplayAdErrorEventArgs>? OnAdFailedToShow;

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

    /// <summary>Releases the ad; no more callbacks.</summary>
    public void Destroy() => slot.Hub.Dispose(slot);

    /// <summary>Delivers an event only this format has (a click, a reward).</summary>
    private protected abstract void OnFormatEvent(AdEvent ev);

    void IAdSlotListener.OnAdEvent(AdSlot s, AdEvent ev, string? detail)
    {
        switch (ev)
        {
            case AdEvent.Loaded:
                SafeCall.Invoke(OnAdLoaded, this, EventArgs.Empty, what + " loaded");
                break;
            case AdEvent.FailedToLoad:
                SafeCall.Invoke(OnAdFailedToLoad, this, new DisplayAdErrorEventArgs(detail ?? "load failed"), what + " failed to load");
                break;
            case AdEvent.Opened:
                SafeCall.Invoke(OnAdOpening, this, EventArgs.Empty, what + " opening");
                break;
            case AdEvent.FailedToShow:
                SafeCall.Invoke(OnAdFailedToShow, this, new DisplayAdErrorEventArgs(detail ?? "show failed"), what + " failed to show");
                break;
            case AdEvent.Closed:
                SafeCall.Invoke(OnAdClosed, this, EventArgs.Empty, what + " closed");
                break;
            default:
                OnFormatEvent(ev);
                break;
        }
    }
}
