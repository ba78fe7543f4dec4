using Rollway.Engine;

namespace Rollway.Platform.Ads.Social;

/// <summary>
/// An interstitial of the social-network ad network: made from a placement id ("APP_PLACEMENT", both decimal),
/// registered with the scene object that receives its callbacks, loaded, shown once, disposed. Set the callbacks
/// before loading.
/// </summary>
/// <remarks>Main thread only. Callbacks arrive on the main thread, at most once per load and per showing, and never
/// once the owner is destroyed or the ad disposed.</remarks>
public sealed class SocialInterstitial : IAdSlotListener
{
    private readonly AdSlot slot;

    public SocialInterstitial(string placementId) =>
        slot = AdNetworks.Current.CreateSlot(AdNetworkKind.Social, AdNetworkKind.Social, AdFormat.Interstitial, placementId, this);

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

    void IAdSlotListener.OnAdEvent(AdSlot s, AdEvent ev, string? detail)
    {
        switch (ev)
        {
            case AdEvent.Loaded:
                SafeCall.Invoke(Loaded, "social interstitial loaded");
                break;
            case AdEvent.FailedToLoad:
            case AdEvent.FailedToShow:
                SafeCall.Invoke(Failed, detail ?? "failed", "social interstitial failed");
                break;
            case AdEvent.Opened:
                SafeCall.Invoke(ImpressionLogged, "social interstitial impression");
                break;
            case AdEvent.Clicked:
                SafeCall.Invoke(Clicked, "social interstitial clicked");
                break;
            case AdEvent.Closed:
                SafeCall.Invoke(Closed, "social interstitial closed");
                break;
        }
    }
}
