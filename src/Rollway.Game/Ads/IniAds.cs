using Rollway.Engine;
using Rollway.Engine.Hosting;
using Rollway.Engine.UI;
using Rollway.Platform.Ads;
using Rollway.Platform.Ads.Display;
using Rollway.Platform.Ads.Mediation;
using Rollway.Platform.Dialogs;

namespace Rollway.Game.Ads;

/// <summary>
/// Starts the menu's ads (banner, interstitial, the mediation runtime on Android) and runs the main reward button:
/// each accepted press alternates between the display-ad network's rewarded ad and the ad-mediation package's
/// ("RewardToggle"), and presses within 1 s of an accepted one are ignored. A reward earned from either route raises
/// <see cref="RewardGivenDisplay"/> once per showing; a mediation reward counts only when the social network served it.
/// </summary>
public sealed class IniAds : Script
{
    private const float ReArmSeconds = 1f;

    /// <summary>Raised when the player earned a reward.</summary>
    public static event GiveRewardsDisplay? RewardGivenDisplay;

    /// <summary>The reward button (optional); clickable once a rewarded ad has loaded.</summary>
    public Button? myRewardButton;

    /// <summary>The current display-ad rewarded ad has already given its reward; cleared at start-up and at every close.</summary>
    [Hidden]
    public bool isRewardedCheck;

    /// <summary>The current display-ad rewarded ad; a fresh one replaces it after every close.</summary>
    [Hidden]
    public DisplayRewardedAd? rewardedAd;

    /// <summary>The reward button was pressed less than a second ago.</summary>
    [Hidden]
    public bool checkRewardClicked;

    private bool OnAndroid => Runtime.Platform == RuntimePlatform.Android;

    protected override void OnEnable()
    {
        AdMediation.RuntimeInitialized += OnMediationRuntimeInitialized;
        AdMediation.RewardedAdCompleted += RewardedAdCompletedHandler;
        AdMediation.RewardedAdSkipped += RewardedAdSkippedHandler;
        // A deactivated object loses its pending re-arm; without this the button would ignore every press after.
        if (checkRewardClicked && !IsScheduled(RestRewardCheckButton))
        {
            checkRewardClicked = false;
        }
    }

    protected override void OnDisable()
    {
        AdMediation.RuntimeInitialized -= OnMediationRuntimeInitialized;
        AdMediation.RewardedAdCompleted -= RewardedAdCompletedHandler;
        AdMediation.RewardedAdSkipped -= RewardedAdSkippedHandler;
    }

    protected override void OnStart()
    {
        var ads = AdsTest.Instance;
        if (ads is null)
        {
            Log.Error($"{this}: no ad façade (AdsTest) has started; the menu shows no banner or interstitials");
        }
        else
        {
            ads.InitDisplayAdsSDK();
            ads.InitBannerAds();
            ads.InitInterstitial();
            ads.ShowBanner();
            if (OnAndroid)
            {
                ads.InitMediationAds();
            }
        }
        InitDisplayRewardedAd();
        Load_DisplayReward();
        if (myRewardButton is not null)
        {
            RewardButtonPulse.Start(myRewardButton.Transform);
            myRewardButton.OnClick.AddListener(ShowRewardAdToggle);
        }
        isRewardedCheck = false;
    }

    protected override void OnDestroy() => rewardedAd?.Destroy();

    /// <summary>The reward button: shows the next rewarded ad, alternating the two routes.</summary>
    public void ShowRewardAdToggle()
    {
        if (checkRewardClicked)
        {
            return;
        }
        // The stored flag flips whether or not the route had an ad, so the next press tries the other one.
        if (Settings.GetInt("RewardToggle") != 0)
        {
            ShowRewardedSocialVideo();
            Settings.SetInt("RewardToggle", 0);
        }
        else
        {
            Show_DisplayReward();
            Settings.SetInt("RewardToggle", 1);
        }
        checkRewardClicked = true;
        Schedule(RestRewardCheckButton, ReArmSeconds);
    }

    private void RestRewardCheckButton() => checkRewardClicked = false;

    /// <summary>Makes a new display-ad rewarded ad (Android only), releasing the previous one.</summary>
    public void InitDisplayRewardedAd()
    {
        if (!OnAndroid)
        {
            return;
        }
        rewardedAd?.Destroy();
        var ad = new DisplayRewardedAd(AdIdentifiers.Current.DisplayRewardedAdId) { Owner = Object };
        ad.OnAdLoaded += HandleRewardedAdLoaded;
        ad.OnAdFailedToLoad += HandleRewardedAdFailedToLoad;
        ad.OnAdOpening += HandleRewardedAdOpening;
        ad.OnAdFailedToShow += HandleRewardedAdFailedToShow;
        ad.OnUserEarnedReward += HandleUserEarnedReward;
        ad.OnAdClosed += HandleRewardedAdClosed;
        rewardedAd = ad;
    }

    /// <summary>Loads the current display-ad rewarded ad (Android only).</summary>
    public void Load_DisplayReward()
    {
        if (OnAndroid)
        {
            rewardedAd?.LoadAd(new DisplayAdRequest.Builder().Build());
        }
    }

    /// <summary>Shows the display-ad rewarded ad when it has loaded (Android only); otherwise nothing.</summary>
    public void Show_DisplayReward()
    {
        if (OnAndroid && rewardedAd is not null && rewardedAd.IsLoaded())
        {
            rewardedAd.Show();
        }
    }

    /// <summary>Shows the ad-mediation package's rewarded ad when it is ready.</summary>
    public void ShowRewardedSocialVideo()
    {
        if (AdMediation.IsRewardedAdReady())
        {
            AdMediation.ShowRewardedAd();
        }
        else
        {
            Log.Info("reward ad not ready");
        }
    }

    public void HandleRewardedAdLoaded(object? sender, EventArgs args)
    {
        if (myRewardButton is not null)
        {
            myRewardButton.Interactable = true;
        }
    }

    public void HandleRewardedAdFailedToLoad(object? sender, DisplayAdErrorEventArgs args) =>
        Toast.Show("Try again. Reward isn't ready.", false);

    public void HandleRewardedAdOpening(object? sender, EventArgs args)
    {
    }

    public void HandleRewardedAdFailedToShow(object? sender, DisplayAdErrorEventArgs args) =>
        Toast.Show("Try another time. Reward isn't ready.", false);

    /// <summary>One reward per showing, however often the network reports it.</summary>
    public void HandleUserEarnedReward(object? sender, DisplayReward args)
    {
        if (isRewardedCheck)
        {
            return;
        }
        RewardGivenDisplay?.Invoke();
        isRewardedCheck = true;
    }

    /// <summary>The ad was closed: prepare a fresh one for the next press.</summary>
    public void HandleRewardedAdClosed(object? sender, EventArgs args)
    {
        InitDisplayRewardedAd();
        Load_DisplayReward();
        isRewardedCheck = false;
    }

    public void OnMediationRuntimeInitialized() => Log.Info("Ad-mediation runtime has been initialized.");

    public void RewardedAdCompletedHandler(MediationNetwork network, MediationLocation location)
    {
        Log.Info("Rewarded ad has completed. The user should be rewarded now.");
        if (network == MediationNetwork.Social)
        {
            RewardGivenDisplay?.Invoke();
        }
    }

    public void RewardedAdSkippedHandler(MediationNetwork network, MediationLocation location) =>
        Log.Info("Rewarded ad was skipped. The user should NOT be rewarded.");
}
