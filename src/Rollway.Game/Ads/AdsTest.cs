/*
 * Requests, shows and replaces ads from several networks through one object held in a static
 * field. OnCreate fills blank ids from the ad settings, so it must run before the methods that
 * build ad objects read them. Most formats then go through create, load and show, with the current
 * ad object kept in a field between calls. Callbacks on the social ads set the flags that the
 * matching show methods test. Both kinds of interstitial start loading a successor when closed,
 * while a rewarded video is loaded again only when LoadRewardedVideo is called.
 */
using Rollway.Engine;
using Rollway.Engine.Hosting;
using Rollway.Platform.Ads;
using Rollway.Platform.Ads.Display;
using Rollway.Platform.Ads.Mediation;
using Rollway.Platform.Ads.Social;
using Rollway.Platform.Ads.Video;

namespace Rollway.Game.Ads;

/// <summary>
/// The ad façade: a single instance kept across scene loads that owns the banner and the interstitials and gives
/// the game a few plain operations. Interstitials alternate between the display-ad network and the ad-mediation
/// package by the stored flag "ToggleAdVal", which flips at every request. Display-ad and social interstitial
/// calls do nothing unless the game runs as on Android.
/// </summary>
public sealed class AdsTest : Script
{
    public DisplayInterstitial? interstitial;

    /// <summary>Ad-unit id of the banner (publisher id, '/', ten digits); from content/ads/ids.json when not set here.</summary>
    public string DisplayBannerId = "";
    public string DisplayInterstitialID = "";

    /// <summary>Game id of the video-ad network (seven digits).</summary>
    public string VideoAdsID = "";

    /// <summary>Social placement id (application number '_' placement number).</summary>
    public string socialInterstitialID = "";
    public string socialRewardAdID = "";
    public SocialInterstitial? interstitialAd;
    public SocialRewardedVideo? rewardedVideoAd;
    /// <summary>
    /// Set by the rewarded video's Loaded callback and cleared once Show has been called, so one
    /// load allows one show.
    /// </summary>
    public bool isLoadedReward;
    /// <summary>
    /// Reset on each rewarded load and set on close; ActivityDestroyed reads it to tell a normal
    /// close from an early end.
    /// </summary>
    public bool didClose;
    public bool isLoaded;

    private static AdsTest? _instance;

    public DisplayBanner? bannerView;
    public DisplayAdRequest? request;

    /// <summary>The single façade, or null before the first one has started.</summary>
    public static AdsTest? Instance => _instance;

    private bool OnAndroid => Runtime.Platform == RuntimePlatform.Android;

    protected override void OnCreate()
    {
        // Tests for a live instance, not just a non-null one: the static field can outlast the
        // object it refers to, and a destroyed façade must not stop a new one from taking over.
        if (_instance.IsAlive())
        {
            Destroy(Object);
            // Returning here leaves the duplicate's ids unfilled and the static field untouched.
            return;
        }
        _instance = FindObjectOfType<AdsTest>() ?? this;
        KeepAcrossScenes(Object);
        var ids = AdIdentifiers.Current;
        DisplayBannerId = Fill(DisplayBannerId, ids.DisplayBannerId);
        DisplayInterstitialID = Fill(DisplayInterstitialID, ids.DisplayInterstitialId);
        VideoAdsID = Fill(VideoAdsID, ids.VideoAdsId);
        socialInterstitialID = Fill(socialInterstitialID, ids.SocialInterstitialId);
        socialRewardAdID = Fill(socialRewardAdID, ids.SocialRewardAdId);
    }

    /// <summary>
    /// A value already set on the component wins; only null or empty falls back to the setting, so
    /// a string of spaces counts as set.
    /// </summary>
    private static string Fill(string levelData, string setting) => string.IsNullOrEmpty(levelData) ? setting : levelData;

    // ---- display-ad network ------------------------------------------------------------------------------

    public void InitDisplayAdsSDK()
    {
        if (OnAndroid)
        {
            DisplayAds.Initialize(static _ => { });
        }
    }

    public void InitBannerAds() => RequestBanner();

    public void RequestBanner()
    {
        if (!OnAndroid)
        {
            return;
        }
        // A new request replaces the banner; the old one is released so it cannot linger on screen.
        bannerView?.Destroy();
        // The banner is built with the id as it stands now, so a later change to DisplayBannerId
        // takes effect only at the next request.
        bannerView = new DisplayBanner(DisplayBannerId, DisplayAdSize.Banner, DisplayAdPosition.TopLeft) { Owner = Object };
        request = new DisplayAdRequest.Builder().Build();
        bannerView.LoadAd(request);
    }

    public void ShowBanner()
    {
        if (OnAndroid)
        {
            // Does nothing until RequestBanner has created a banner.
            bannerView?.Show();
        }
    }

    public void HideBannerAd()
    {
        if (OnAndroid)
        {
            bannerView?.Hide();
        }
    }

    public void InitInterstitial()
    {
        if (!OnAndroid)
        {
            return;
        }
        interstitial?.Destroy();
        interstitial = new DisplayInterstitial(DisplayInterstitialID) { Owner = Object };
        // Subscribed before loading and on each new object, because the handler belongs to the
        // instance being replaced; this keeps the close-and-reload cycle going.
        interstitial.OnAdClosed += HandleOnAdClosed;
        interstitial.LoadAd(new DisplayAdRequest.Builder().Build());
    }

    public void Show_Display_InterstitialAd()
    {
        if (!OnAndroid)
        {
            return;
        }
        if (interstitial is not null && interstitial.IsLoaded())
        {
            interstitial.Show();
        }
        else
        {
            // With nothing ready, this call shows no ad; it starts a fresh load that a later call
            // can show.
            InitInterstitial();
        }
    }

    /// <summary>The display-ad interstitial was closed: prepare the next one.</summary>
    public void HandleOnAdClosed(object? sender, EventArgs args) => InitInterstitial();

    /// <summary>Shows the next interstitial, alternating the display-ad network and the mediation package.</summary>
    public void ToggleAdSocialDisplayInt()
    {
        // Nonzero picks the display network and zero the mediation package. Starting from 0, the
        // first call uses mediation and stores 1, the second uses display and stores 0.
        if (Settings.GetInt("ToggleAdVal") != 0)
        {
            using (AdRequests.Interstitial(AdNetworkKind.Display))
            {
                Show_Display_InterstitialAd();
            }
            // Written whether or not an ad appeared, so a network with nothing ready still gives
            // up its turn. An exception from the show call would skip this and keep the turn.
            Settings.SetInt("ToggleAdVal", 0);
        }
        else
        {
            using (AdRequests.Interstitial(AdNetworkKind.Mediation))
            {
                MediationSocialInterShow();
            }
            Settings.SetInt("ToggleAdVal", 1);
        }
    }

    // ---- ad-mediation package ------------------------------------------------------------------------------

    public void InitMediationAds()
    {
        if (!AdMediation.IsRuntimeInitialized())
        {
            AdMediation.InitializeRuntime();
        }
    }

    public void MediationSocialInterShow()
    {
        // When no ad is ready the request is dropped; nothing is queued or loaded here.
        if (AdMediation.IsInterstitialReady())
        {
            AdMediation.ShowInterstitial();
        }
    }

    public void MediationDisplayBannerShow() => AdMediation.ShowBanner(MediationBannerPosition.TopLeft);

    public void MediationDisplayBannerHide() => AdMediation.HideBanner();

    // ---- video-ad network ----------------------------------------------------------------------------------

    public void InitVideoAds() => VideoAds.Initialize(VideoAdsID, testMode: false);

    public void ShowVideoAds() => StartSequence(nameof(DisplayVideoAds), DisplayVideoAds());

    private IEnumerator<Wait?> DisplayVideoAds()
    {
        while (!VideoAds.IsReady())
        {
            // Yielding null resumes in the next frame, so readiness is polled once a frame without
            // blocking the game.
            yield return null;
        }
        VideoAds.Show();
        yield return null;
    }

    // ---- social-network interstitial -------------------------------------------------------------------------

    public void InitSocialInterstitial()
    {
        if (!OnAndroid)
        {
            return;
        }
        interstitialAd = new SocialInterstitial(socialInterstitialID);
        interstitialAd.Register(Object);
    }

    public void LoadInterstitialSocial()
    {
        if (!OnAndroid)
        {
            return;
        }
        if (interstitialAd is null)
        {
            // Loading needs the ad object; make it rather than fail.
            InitSocialInterstitial();
        }
        // The local keeps this particular ad for the Closed callback, since the field will point
        // to a newer one later. It is non-null here because InitSocialInterstitial assigns the
        // field once the Android check has passed.
        var ad = interstitialAd!;
        ad.Loaded = () => isLoaded = true;
        ad.Failed = static _ => { };
        ad.ImpressionLogged = static () => { };
        ad.Clicked = static () => { };
        ad.Closed = () =>
        {
            // Order matters: the closed ad is released, Init puts a new object in the field, and
            // Load then attaches these same callbacks to it and requests an ad.
            ad.Dispose();
            InitSocialInterstitial();
            LoadInterstitialSocial();
        };
        ad.LoadAd();
    }

    public void ShowInterstitialSocial()
    {
        // There is no platform check, but the class sets isLoaded only from a callback attached on
        // Android. A call before loading finishes does nothing.
        if (isLoaded && interstitialAd is not null)
        {
            interstitialAd.Show();
            isLoaded = false;
        }
    }

    // ---- social-network rewarded video -----------------------------------------------------------------------

    public void InitSocialRewardedAd()
    {
    }

    public void LoadRewardedVideo()
    {
        // Releases the previous video before the field is overwritten, as no other reference to it
        // is kept here.
        rewardedVideoAd?.Dispose();
        var ad = new SocialRewardedVideo(socialRewardAdID);
        rewardedVideoAd = ad;
        ad.Register(Object);
        ad.Loaded = () =>
        {
            Log.Info("RewardedVideo ad loaded.");
            isLoadedReward = true;
            // Cleared for the new ad; a value left from the previous video's close would silence
            // the ActivityDestroyed branch.
            didClose = false;
        };
        ad.Failed = static _ => { };
        ad.ImpressionLogged = static () => Log.Info("RewardedVideo ad logged impression.");
        ad.Clicked = static () => Log.Info("RewardedVideo ad clicked.");
        ad.ServerValidated = static () => Log.Info("Rewarded video ad validated by server");
        ad.NotValidated = static () => Log.Info("Rewarded video ad not validated, or no response from server");
        ad.Closed = () =>
        {
            Log.Info("Rewarded video ad did close.");
            didClose = true;
            ad.Dispose();
        };
        ad.ActivityDestroyed = () =>
        {
            if (!didClose)
            {
                Log.Info("Rewarded video activity destroyed without being closed first.");
                Log.Info("Game should resume. User should not get a reward.");
            }
        };
        // Called last, so the callbacks are in place before any result can arrive.
        ad.LoadAd();
    }

    public void ShowRewardedVideo()
    {
        if (isLoadedReward && rewardedVideoAd is not null)
        {
            rewardedVideoAd.Show();
            isLoadedReward = false;
        }
    }
}
