using Rollway.Engine;

namespace Rollway.Platform.Ads.Social;

/// <summary>
/// What the social-network ad network's full-screen formats share: made from a placement id, registered with the
/// scene object that receives its callbacks, loaded, shown once, disposed; five callbacks. Set the callbacks before
/// loading. A format adds the callbacks of its own.
/// </summary>
/// <remarks>Main thread only. Callbacks arrive on the main thread, at most once per load and per showing, and never
/// once the owner is destroyed or the ad disposed.</remarks>
public abstract class SocialFullScreenAd : IAdSlotListener
{
    private readonly AdSlot slot;
    private readonly string what;

    private protected SocialFullScreenAd(AdFormat format, string placementId, string what)
    {
        this.what = what;
        slot = AdNetworks.Current.CreateSlot(AdNetworkKind.Social, AdNetworkKind.Social, format, placementId, this);
    }

    public string PlacementId => slot.Id;

    public Action? Loaded { get; set; }

    /// <summary>A load or a show failed; the text says why.</summary>
    public Action<string>? Failed { get; set; }

    public Action? ImpressionLogged { get; set; }

    public Action? Clicked { get; set; }

    public Action? Closed { get; set; }

    /// <summary>The scene object whose life the callbacks are tied to.</summary>
    public SceneObject? Owner => slot.Owner;

    /// <summary>Ties the callbacks to <paramref name="owner"/>: none arrives once it is destroyed.</summary>
    public void Register(SceneObject owner) => slot.Owner = owner;

    public void LoadAd() => slot.Hub.Load(slot);

    /// <summary>Loaded, not shown yet and not disposed.</summary>
    public bool IsValid() => slot.IsLoaded;

    /// <summary>Shows the ad; false when it is not loaded (and <see cref="Failed"/> follows).</summary>
    public bool Show() => slot.Hub.Show(slot);

    /// <summary>Releases the ad; no more callbacks.</summary>
    public void Dispose() => slot.Hub.Dispose(slot);

    /// <summary>Delivers an event only this format has (a reward, the end of its screen).</summary>
    private protected virtual void OnFormatEvent(AdEvent ev)
    {
    }

    void IAdSlotListener.OnAdEvent(AdSlot s, AdEvent ev, string? detail)
    {
        switch (ev)
        {
            case AdEvent.Loaded:
                SafeCall.Invoke(Loaded, what + " loaded");
                break;
            case AdEvent.FailedToLoad:
            case AdEvent.FailedToShow:
                SafeCall.Invoke(Failed, detail ?? "failed", what + " failed");
                break;
            case AdEvent.Opened:
                SafeCall.Invoke(ImpressionLogged, what + " impression");
                break;
            case AdEvent.Clicked:
                SafeCall.Invoke(Clicked, what + " clicked");
                break;
            case AdEvent.Closed:
                SafeCall.Invoke(Closed, what + " closed");
                break;
            default:
                OnFormatEvent(ev);
                break;
        }
    }
}
