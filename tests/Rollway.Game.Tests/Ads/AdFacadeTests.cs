using Rollway.Engine.Hosting;
using Rollway.Game.Ads;
using Rollway.Game.Tests.BallRun;
using Rollway.Platform;
using Rollway.Platform.Ads;

namespace Rollway.Game.Tests.Ads;

public sealed class AdFacadeTests
{
    private static void CloseShowing(Course c)
    {
        c.Game.RunSeconds(2.1f);
        Assert.True(c.Game.Ads.Showing!.Close());
        c.Game.RunFrames(2);
    }

    /// <summary>
    /// Every request is on record with its route and what came of it there: a route with nothing ready shows nothing,
    /// the direct one loads a fresh ad instead, and the next request takes the other route all the same.
    /// </summary>
    [Fact]
    public void Each_interstitial_request_is_recorded_with_its_route_and_outcome()
    {
        using var c = new Course(RuntimePlatform.Android);
        var ads = AdsTest.Instance!;
        ads.InitInterstitial();
        c.Game.RunSeconds(2f);
        ads.ToggleAdSocialDisplayInt();
        ads.ToggleAdSocialDisplayInt();
        c.Game.RunFrames(2);
        var shown = c.Game.Ads.Showing!;
        CloseShowing(c);
        c.Game.Ads.RaiseOnShowing(AdNetworkKind.Display, AdFormat.Interstitial, 2, AdCallback.Failed);
        ads.InitInterstitial();
        c.Game.RunSeconds(2f);
        ads.ToggleAdSocialDisplayInt();
        ads.ToggleAdSocialDisplayInt();

        var requests = c.Game.Ads.InterstitialRequests;
        Assert.Equal([1, 2, 3, 4], requests.Select(r => r.Number));
        Assert.Equal([AdNetworkKind.Mediation, AdNetworkKind.Display, AdNetworkKind.Mediation, AdNetworkKind.Display], requests.Select(r => r.Route));
        Assert.Equal(["no ad ready", $"shown ({shown.Creative.Title})", "no ad ready", "failed to show: the ad failed to show"], requests.Select(r => r.Outcome));
        Assert.Same(shown, requests[1].Showing);
        Assert.All(requests, r => Assert.Equal("BallRunTestCourse", r.Scene));
        Assert.Contains(c.Game.LogLines, l => l.Message == "ads: interstitial request 4 via the display-ad network: failed to show: the ad failed to show");

        // With no ad loaded the direct route starts a fresh load rather than show nothing for ever.
        c.Game.RunFrames(2);
        ads.ToggleAdSocialDisplayInt();
        ads.ToggleAdSocialDisplayInt();
        Assert.Equal("no ad ready; a new one is loading", requests[5].Outcome);
        Assert.Equal(1, requests[5].LoadsStarted);
    }

    /// <summary>From a fresh install the interstitials go mediation, display, mediation, whether or not an ad was ready.</summary>
    [Fact]
    public void Interstitials_alternate_from_a_fresh_install_on_android()
    {
        using var c = new Course(RuntimePlatform.Android);
        var ads = AdsTest.Instance!;
        ads.InitDisplayAdsSDK();
        ads.InitInterstitial();
        ads.InitMediationAds();
        c.Game.RunSeconds(3f);
        var shownBy = new List<AdNetworkKind>();
        for (int i = 0; i < 3; i++)
        {
            ads.ToggleAdSocialDisplayInt();
            c.Game.RunFrames(2);
            shownBy.Add(c.Game.Ads.Showing!.ShownBy);
            CloseShowing(c);
            c.Game.RunSeconds(2f);
        }
        Assert.Equal([AdNetworkKind.Mediation, AdNetworkKind.Display, AdNetworkKind.Mediation], shownBy);
        Assert.Equal(1, c.Game.Settings.GetInt("ToggleAdVal"));
    }

    /// <summary>Off Android the display-ad calls do nothing, yet every request still flips the route.</summary>
    [Fact]
    public void Off_android_the_route_still_flips_and_nothing_shows()
    {
        using var c = new Course(RuntimePlatform.Desktop);
        var ads = AdsTest.Instance!;
        ads.InitDisplayAdsSDK();
        ads.InitBannerAds();
        ads.InitInterstitial();
        ads.ShowBanner();
        c.Game.RunSeconds(2f);
        for (int i = 0; i < 3; i++)
        {
            ads.ToggleAdSocialDisplayInt();
            c.Game.RunFrames(2);
        }
        var requests = c.Game.Ads.InterstitialRequests;
        Assert.Equal([AdNetworkKind.Mediation, AdNetworkKind.Display, AdNetworkKind.Mediation], requests.Select(r => r.Route));
        Assert.All(requests, r => Assert.Equal("no ad ready", r.Outcome));
        Assert.Equal(1, c.Game.Settings.GetInt("ToggleAdVal"));
        Assert.Null(c.Game.Ads.Showing);
        Assert.Empty(c.Game.Ads.Display.Requests);
        Assert.Equal(0, c.Game.Ads.VisibleBanners);
    }

    /// <summary>The direct route with no interstitial loaded shows nothing and starts a new load; the next request goes to mediation.</summary>
    [Fact]
    public void Direct_route_without_an_ad_reloads()
    {
        using var c = new Course(RuntimePlatform.Android, beforeLoad: g => g.Settings.SetInt("ToggleAdVal", 1));
        var ads = AdsTest.Instance!;
        c.Game.Ads.Display.FillRate = 0;
        ads.InitInterstitial();
        c.Game.RunSeconds(2f);
        int loads = c.Game.Ads.Display.Requests.Count;
        ads.ToggleAdSocialDisplayInt();
        c.Game.RunFrames(2);
        Assert.Null(c.Game.Ads.Showing);
        Assert.Equal(loads + 1, c.Game.Ads.Display.Requests.Count);
        Assert.Equal(0, c.Game.Settings.GetInt("ToggleAdVal"));
    }

    private static string[] RewardLines(Course c) =>
        [.. c.Game.LogLines.Select(l => l.Message).Where(m => m.StartsWith("RewardedVideo", StringComparison.Ordinal) || m.StartsWith("Rewarded video", StringComparison.Ordinal) || m.StartsWith("Game should", StringComparison.Ordinal))];

    /// <summary>The façade's social rewarded video logs exactly these lines through a load, a showing and a close.</summary>
    [Fact]
    public void Rewarded_video_callbacks_log_their_lines()
    {
        using var c = new Course(RuntimePlatform.Android);
        var ads = AdsTest.Instance!;
        ads.LoadRewardedVideo();
        c.Game.RunSeconds(2f);
        Assert.True(ads.isLoadedReward);
        ads.ShowRewardedVideo();
        Assert.False(ads.isLoadedReward);
        c.Game.RunFrames(2);
        c.Game.Ads.Showing!.ClickCallToAction();
        c.Game.RunSeconds(5.5f);
        Assert.True(c.Game.Ads.Showing!.Close());
        c.Game.RunSeconds(1f);
        Assert.Equal(
            [
                "RewardedVideo ad loaded.", "RewardedVideo ad logged impression.", "RewardedVideo ad clicked.",
                "Rewarded video ad validated by server", "Rewarded video ad did close.",
            ],
            RewardLines(c));
        Assert.True(ads.didClose);
        ads.ShowRewardedVideo();
        c.Game.RunFrames(2);
        Assert.Null(c.Game.Ads.Showing);
    }

    /// <summary>A video torn down without a close tells the game to resume without a reward; a refused validation is logged.</summary>
    [Fact]
    public void Rewarded_video_destroyed_without_close()
    {
        using var c = new Course(RuntimePlatform.Android);
        c.Game.Ads.Social.ValidationFailureRate = 1;
        var ads = AdsTest.Instance!;
        ads.LoadRewardedVideo();
        c.Game.RunSeconds(2f);
        ads.ShowRewardedVideo();
        c.Game.RunSeconds(5.5f);
        c.Game.Ads.Showing!.Abort();
        c.Game.RunSeconds(1f);
        Assert.Equal(
            [
                "RewardedVideo ad loaded.", "RewardedVideo ad logged impression.",
                "Rewarded video ad not validated, or no response from server",
                "Rewarded video activity destroyed without being closed first.", "Game should resume. User should not get a reward.",
            ],
            RewardLines(c));
    }

    /// <summary>A second façade that a later scene brings removes itself; the first keeps its state.</summary>
    [Fact]
    public void One_facade_and_one_tracker_across_loads()
    {
        using var c = new Course();
        var ads = AdsTest.Instance!;
        var tracker = MyAnalyticsTracker.Instance!;
        ads.isLoaded = true;
        c.Game.LoadScene("BallRunTestCourse");
        c.Game.LoadScene("BallRunTestCourse");
        Assert.Same(ads, AdsTest.Instance);
        Assert.Same(tracker, MyAnalyticsTracker.Instance);
        Assert.Single(c.Game.FindObjectsOfType<AdsTest>());
        Assert.Single(c.Game.FindObjectsOfType<MyAnalyticsTracker>());
        Assert.True(ads.isLoaded);
        Assert.False(string.IsNullOrEmpty(ads.DisplayBannerId));
        Assert.Equal(AdIdentifiers.Current.DisplayBannerId, ads.DisplayBannerId);
        Assert.Equal(AdIdentifiers.Current.SocialRewardAdId, ads.socialRewardAdID);
    }
}
