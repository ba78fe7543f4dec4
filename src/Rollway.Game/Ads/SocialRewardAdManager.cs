using Rollway.Engine;
using Rollway.Engine.Hosting;
using Rollway.Engine.UI;
using Rollway.Platform.Ads;
using Rollway.Platform.Ads.Social;

namespace Rollway.Game.Ads;

/// <summary>
/// A reward button on the social-network ad network's rewarded video (Android only). Each close of the video raises
/// <see cref="RewardGivenSocial"/> and loads the next one. Nothing listens to this event, so its rewards open no level.
/// </summary>
public sealed class SocialRewardAdManager : Script
{
    /// <summary>The callback type of <see cref="RewardGivenSocial"/>.</summary>
    public delegate void GiveRewardSocialAd();

    /// <summary>Raised when the rewarded video is closed.</summary>
    public static event GiveRewardSocialAd? RewardGivenSocial;

    /// <summary>Placement id (application number '_' placement number); from content/ads/ids.json when not set here.</summary>
    public string socialRewardAdID = "";

    /// <summary>The current rewarded video.</summary>
    [Hidden]
    public SocialRewardedVideo? rewardedVideoAd;

    /// <summary>The video has loaded and was not shown since.</summary>
    [Hidden]
    public bool isLoadedReward;

    /// <summary>The video was closed by the player.</summary>
    [Hidden]
    public bool didClose;

    /// <summary>The reward button (optional); clickable once a video has loaded.</summary>
    public Button? myRewardButton;

    protected override void OnCreate()
    {
        if (string.IsNullOrEmpty(socialRewardAdID))
        {
            socialRewardAdID = AdIdentifiers.Current.RewardSocialRewardAdId;
        }
    }

    protected override void OnStart()
    {
        if (myRewardButton is not null)
        {
            RewardButtonPulse.Start(myRewardButton.Transform);
            myRewardButton.OnClick.AddListener(ShowRewardedVideo);
        }
        LoadRewardedVideo();
    }

    protected override void OnDestroy() => rewardedVideoAd?.Dispose();

    /// <summary>Makes and loads a new rewarded video (Android only), releasing the previous one.</summary>
    public void LoadRewardedVideo()
    {
        if (Runtime.Platform != RuntimePlatform.Android)
        {
            return;
        }
        rewardedVideoAd?.Dispose();
        var ad = new SocialRewardedVideo(socialRewardAdID);
        rewardedVideoAd = ad;
        ad.Register(Object);
        ad.Loaded = () =>
        {
            Log.Info("RewardedVideo ad loaded.");
            isLoadedReward = true;
            didClose = false;
            if (myRewardButton is not null)
            {
                myRewardButton.Interactable = true;
            }
        };
        ad.Closed = () =>
        {
            Log.Info("Rewarded video ad did close.");
            didClose = true;
            ad.Dispose();
            RewardGivenSocial?.Invoke();
            LoadRewardedVideo();
        };
        ad.ServerValidated = static () => Log.Info("Rewarded video ad validated by server");
        ad.ActivityDestroyed = () =>
        {
            if (!didClose)
            {
                Log.Info("Rewarded video activity destroyed without being closed first.");
                Log.Info("Game should resume. User should not get a reward.");
            }
        };
        ad.LoadAd();
    }

    /// <summary>The button's listener: shows the video when one has loaded.</summary>
    public void ShowRewardedVideo()
    {
        if (isLoadedReward && rewardedVideoAd is not null)
        {
            rewardedVideoAd.Show();
            isLoadedReward = false;
        }
    }
}
