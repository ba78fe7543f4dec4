using Rollway.Engine;

namespace Rollway.Platform.Ads.Social;

/// <summary>
/// A rewarded video of the social-network ad network: made from a placement id and optional reward data,
/// registered with the scene object that receives its callbacks, loaded, shown once, disposed. After its 5 s
/// countdown the server validates the reward (<see cref="ServerValidated"/>, or <see cref="NotValidated"/>);
/// "Skip" forfeits it. Closing reports <see cref="Closed"/> and then <see cref="ActivityDestroyed"/>; an ad torn
/// down without a close reports only <see cref="ActivityDestroyed"/>.
/// </summary>
/// <remarks>Main thread only. Callbacks arrive on the main thread, at most once per load and per showing, and never
/// once the owner is destroyed or the ad disposed.</remarks>
public sealed class SocialRewardedVideo : IAdSlotListener
{
    private readonly AdSlot slot;

    public SocialRewardedVideo(string placementId, SocialRewardData? rewardData = null)
    {
        slot = AdNetworks.Current.CreateSlot(AdNetworkKind.Social, AdNetworkKind.Social, AdFormat.Rewarded, placementId, this);
        RewardData = rewardData;
    }

    public string PlacementId => slot.Id;

    public SocialRewardData? RewardData { get; }

    public Action? Loaded { get; set; }

    /// <summary>A load or a show failed; the text says why.</summary>
    public Action<string>? Failed { get; set; }

    public Action? ImpressionLogged { get; set; }

    public Action? Clicked { get; set; }

    /// <summary>The reward was earned and the server validated it.</summary>
    public Action? ServerValidated { get; set; }

    /// <summary>The reward was earned but the server did not validate it (or did not answer).</summary>
    public Action? NotValidated { get; set; }

    public Action? Closed { get; set; }

    /// <summary>The video's screen is gone (after a close, or without one when it was torn down).</summary>
    public Action? ActivityDestroyed { get; set; }

    public SceneObject? Owner => slot.Owner;

    /// <summary>Ties the callbacks to <paramref name="owner"/>: none arrives once it is destroyed.</summary>
    public void Register(SceneObject owner) => slot.Owner = owner;

    public void LoadAd() => slot.Hub.Load(slot);

    public bool IsValid() => slot.IsLoaded;

    /// <summary>Shows the video; false when it is not loaded (and <see cref="Failed"/> follows).</summary>
    public bool Show() => slot.Hub.Show(slot);

    public void Dispose() => slot.Hub.Dispose(slot);

    void IAdSlotListener.OnAdEvent(AdSlot s, AdEvent ev, string? detail)
    {
        switch (ev)
        {
            case AdEvent.Loaded:
                SafeCall.Invoke(Loaded, "social rewarded video loaded");
                break;
            case AdEvent.FailedToLoad:
            case AdEvent.FailedToShow:
                SafeCall.Invoke(Failed, detail ?? "failed", "social rewarded video failed");
                break;
            case AdEvent.Opened:
                SafeCall.Invoke(ImpressionLogged, "social rewarded video impression");
                break;
            case AdEvent.Clicked:
                SafeCall.Invoke(Clicked, "social rewarded video clicked");
                break;
            case AdEvent.Reward:
                SafeCall.Invoke(ServerValidated, "social rewarded video validated");
                break;
            case AdEvent.RewardNotValidated:
                SafeCall.Invoke(NotValidated, "social rewarded video not validated");
                break;
            case AdEvent.Closed:
                SafeCall.Invoke(Closed, "social rewarded video closed");
                break;
            case AdEvent.ActivityDestroyed:
                SafeCall.Invoke(ActivityDestroyed, "social rewarded video activity destroyed");
                break;
        }
    }
}
