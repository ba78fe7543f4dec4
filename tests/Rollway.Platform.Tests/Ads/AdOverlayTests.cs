/*
 * Plays ads in a headless game and checks what appears on screen, which presses work and which
 * callbacks arrive in which order. The usual path is Start, make an ad and attach its handlers,
 * load it, wait until it is ready, show it, and then run frames while reading game.Ads.Showing and
 * the card's texts. Game time moves only through the Run calls, so each wait is chosen against the
 * two-second countdown of an interstitial or the five seconds of a rewarded ad. Ads are made from
 * an id alone and are never handed the game, so a game must be running first.
 */
using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Hosting;
using Rollway.Engine.Input;
using Rollway.Engine.UI;
using Rollway.Platform.Ads;
using Rollway.Platform.Ads.Display;
using Rollway.Platform.Ads.Mediation;
using Rollway.Platform.Ads.Social;
using Rollway.Platform.Ads.Video;
using Rollway.Platform.Dialogs;
using Rollway.Platform.Tests.Support;

namespace Rollway.Platform.Tests.Ads;

/// <summary>What the player sees and presses: the full-screen card, its countdown and controls, and the banners.</summary>
public sealed class AdOverlayTests
{
    /// <summary>
    /// One request is shared by the display loads of these tests; none of them sets anything on it.
    /// </summary>
    private static readonly DisplayAdRequest Request = new DisplayAdRequest.Builder().Build();

    /// <summary>
    /// Starts a game whose networks answer fast: 0.2 seconds for a load and none for initialising.
    /// The waits of one or two seconds in the tests rely on this.
    /// </summary>
    private static HeadlessGame Start()
    {
        var game = Games.Start();
        foreach (var k in Enum.GetValues<AdNetworkKind>())
        {
            game.Ads[k].LoadLatency = 0.2f;
            game.Ads[k].InitLatency = 0f;
        }
        return game;
    }

    /// <summary>
    /// Joins the non-empty texts of the full-screen card with "|", so a test can look for a phrase
    /// anywhere on it. A card must be up: without a "PlatformAd" object the call fails on null.
    /// </summary>
    private static string Texts(HeadlessGame game) =>
        string.Join("|", game.Find("PlatformAd")!.GetComponentsInChildren<Text>().Select(t => t.Value).Where(v => v.Length > 0));

    /// <summary>
    /// Returns an interstitial that is loaded but not yet shown, so callers can still attach their
    /// show and close handlers. RunUntil gives false when the two seconds run out, which fails the
    /// test here and not later in a confusing place.
    /// </summary>
    private static DisplayInterstitial LoadedInterstitial(HeadlessGame game)
    {
        var ad = new DisplayInterstitial(game.Ads.Ids.DisplayInterstitialId);
        ad.LoadAd(Request);
        Assert.True(game.RunUntil(ad.IsLoaded, 2f));
        return ad;
    }

    /// <summary>
    /// Follows one interstitial from start to end: at first no close button, Escape ignored after
    /// one second, the button active and focused after two, and the game's own buttons working
    /// again after the close.
    /// </summary>
    [Fact]
    public void An_interstitial_is_a_full_screen_card_that_may_be_closed_after_two_seconds()
    {
        using var game = Start();
        // This button lies in the middle of the screen beneath the card. It must be unreachable
        // while the ad is up and clickable again afterwards, which shows that the card blocks
        // input and then lets go of it.
        var under = game.Canvas().Rect("Under", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 200));
        under.AddComponent<Image>();
        var underButton = under.AddComponent<Button>();
        var ad = LoadedInterstitial(game);
        int closed = 0;
        ad.OnAdClosed += (_, _) => closed++;
        ad.Show();
        // The card's object and texts are read only after a frame has run since Show.
        game.RunFrame();
        var s = game.Ads.Showing!;
        Assert.Equal("PlatformAd", game.Runtime.UI.TopModal?.Object.Name);
        Assert.Contains(s.Creative.Title, Texts(game), StringComparison.Ordinal);
        Assert.Contains(s.Creative.CallToAction, Texts(game), StringComparison.Ordinal);
        Assert.Contains("Close in 2", Texts(game), StringComparison.Ordinal);
        Assert.False(s.CloseButton!.Object.ActiveInHierarchy);
        Assert.False(game.TryClick(underButton));
        game.RunSeconds(1f);
        Assert.Contains("Close in 1", Texts(game), StringComparison.Ordinal);
        // About one second has passed, so the ad may not be closed yet and Escape must have no
        // effect.
        game.Input.PressKey(Key.Escape);
        game.RunFrames(2);
        Assert.NotNull(game.Ads.Showing);
        // Together with the first second and the few single frames this passes the two-second
        // mark.
        game.RunSeconds(1f);
        Assert.True(s.CloseButton.Object.ActiveInHierarchy);
        // The close button takes the focus as it appears, so it can be reached without a pointer.
        Assert.Equal(s.CloseButton, game.Runtime.UI.FocusedButton);
        game.Click(s.CloseButton);
        game.RunFrame();
        Assert.Null(game.Ads.Showing);
        Assert.Equal(1, closed);
        Assert.Null(game.Find("PlatformAd"));
        Assert.True(game.TryClick(underButton));
    }

    /// <summary>
    /// The counterpart of the early Escape: at 2.1 seconds, just past the limit, the same key
    /// closes the ad.
    /// </summary>
    [Fact]
    public void Escape_closes_an_interstitial_once_it_may_be_closed()
    {
        using var game = Start();
        var ad = LoadedInterstitial(game);
        ad.Show();
        game.RunSeconds(2.1f);
        game.Input.PressKey(Key.Escape);
        game.RunFrames(2);
        Assert.Null(game.Ads.Showing);
    }

    /// <summary>
    /// Runs two rewarded ads one after the other, the first skipped after about two seconds and the
    /// second watched to the end.
    /// </summary>
    [Fact]
    public void A_rewarded_ad_counts_down_five_seconds_and_skip_forfeits_the_reward()
    {
        using var game = Start();
        var ad = new DisplayRewardedAd(game.Ads.Ids.DisplayRewardedAdId);
        var heard = new List<string>();
        ad.OnUserEarnedReward += (_, r) => heard.Add($"reward {r.Amount} {r.Type}");
        ad.OnAdClosed += (_, _) => heard.Add("closed");
        ad.LoadAd(Request);
        Assert.True(game.RunUntil(ad.IsLoaded, 2f));
        ad.Show();
        game.RunFrame();
        var s = game.Ads.Showing!;
        Assert.Contains("Reward in 5", Texts(game), StringComparison.Ordinal);
        Assert.True(s.SkipButton!.Object.ActiveInHierarchy);
        Assert.False(s.CloseButton!.Object.ActiveInHierarchy);
        game.RunSeconds(2f);
        Assert.Contains("Reward in 3", Texts(game), StringComparison.Ordinal);
        game.Click(s.SkipButton);
        game.RunFrame();
        // Skipping still raises OnAdClosed, but no reward comes before it.
        Assert.Equal(["closed"], heard);
        Assert.True(s.WasSkipped);

        // The list is not cleared and this second ad has no OnAdClosed handler. The final list
        // therefore holds "closed" from the first ad and the reward from the second.
        ad = new DisplayRewardedAd(game.Ads.Ids.DisplayRewardedAdId);
        ad.OnUserEarnedReward += (_, r) => heard.Add($"reward {r.Amount} {r.Type}");
        ad.LoadAd(Request);
        Assert.True(game.RunUntil(ad.IsLoaded, 2f));
        ad.Show();
        // 5.1 seconds is just past the countdown; by then the text has changed and the skip button
        // is gone.
        game.RunSeconds(5.1f);
        s = game.Ads.Showing!;
        Assert.Contains("Reward earned!", Texts(game), StringComparison.Ordinal);
        Assert.False(s.SkipButton!.Object.ActiveInHierarchy);
        game.Click(s.CloseButton!);
        Assert.Equal(["closed", "reward 1 level unlock"], heard);
    }

    /// <summary>
    /// Two presses on the call to action count as one click. They come early in the countdown, so
    /// the ad also has to stay open.
    /// </summary>
    [Fact]
    public void The_call_to_action_reports_one_click_per_showing()
    {
        using var game = Start();
        var ad = new SocialInterstitial(game.Ads.Ids.SocialInterstitialId);
        int clicks = 0;
        ad.Clicked = () => clicks++;
        ad.LoadAd();
        Assert.True(game.RunUntil(ad.IsValid, 2f));
        Assert.True(ad.Show());
        game.RunFrame();
        game.Click(game.Ads.Showing!.CallToActionButton!);
        game.Click(game.Ads.Showing!.CallToActionButton!);
        Assert.Equal(1, clicks);
        Assert.NotNull(game.Ads.Showing);
    }

    /// <summary>
    /// The call to action leads where its creative says, but only after the ad has closed, and never cuts the ad's
    /// countdown or its reward short: pressed early it waits ("Opens when the ad ends"); pressed once the ad may be
    /// closed it closes it. How: the format, when the button is pressed (seconds on screen, or never), and how the ad ends.
    /// </summary>
    [Theory]
    [InlineData("interstitial", 0.5f, "close", "closed|action")]
    [InlineData("interstitial", 2.5f, "none", "closed|action")]
    [InlineData("interstitial", -1f, "close", "closed")]
    [InlineData("rewarded", 1f, "close", "reward|closed|action")]
    [InlineData("rewarded", 1f, "skip", "closed|action")]
    public void The_call_to_action_is_handed_to_the_game_once_the_ad_has_closed(string format, float pressAt, string end, string expected)
    {
        using var game = Start();
        var heard = new List<string>();
        game.Ads.CallToActionTaken += c => heard.Add("action");
        // The variable has the base type because loading, showing and OnAdClosed are common to
        // both formats; only the rewarded ad has a reward event, which is attached below.
        DisplayFullScreenAd ad = format == "interstitial"
            ? new DisplayInterstitial(game.Ads.Ids.DisplayInterstitialId)
            : new DisplayRewardedAd(game.Ads.Ids.DisplayRewardedAdId);
        ad.OnAdClosed += (_, _) => heard.Add("closed");
        if (ad is DisplayRewardedAd rewarded)
        {
            rewarded.OnUserEarnedReward += (_, _) => heard.Add("reward");
        }
        ad.LoadAd(Request);
        Assert.True(game.RunUntil(ad.IsLoaded, 2f));
        ad.Show();
        var s = game.Ads.Showing!;
        // Without an action on the creative there would be nothing to hand over, and the rows that
        // expect "action" could not pass.
        Assert.NotEqual(AdActionKind.None, s.Creative.Action.Kind);
        // A negative pressAt means the button is never pressed, so that row checks that closing
        // alone hands nothing over.
        if (pressAt >= 0)
        {
            game.RunSeconds(pressAt);
            game.Click(s.CallToActionButton!);
            game.RunFrame();
            // For an ad that is still open after the press, this demands that CanClose is false: a
            // press on a closable ad must have closed it. At 2.5 seconds the interstitial closes,
            // while at 0.5 seconds it stays and shows the waiting text.
            bool closesAtOnce = s.CanClose || !s.IsOpen;
            Assert.Equal(closesAtOnce, !s.IsOpen);
            if (s.IsOpen)
            {
                Assert.Contains("Opens when the ad ends", Texts(game), StringComparison.Ordinal);
                Assert.DoesNotContain("action", heard);
            }
        }
        // The end "none" takes neither branch, because in that row the press itself has already
        // closed the ad.
        if (end == "skip")
        {
            game.Click(s.SkipButton!);
        }
        else if (end == "close")
        {
            // The wait is longer than the whole countdown (five or two seconds), so it is enough
            // even when no time has passed since Show.
            game.RunSeconds(format == "rewarded" ? 5.2f : 2.2f);
            game.Click(s.CloseButton!);
        }
        // The frames give the close and then the hand-over time to arrive; the joined list below
        // checks their order.
        game.RunFrames(3);
        Assert.Null(game.Ads.Showing);
        Assert.Equal(expected, string.Join('|', heard));
        // The ad layer's own record must agree with the event: the shown creative once, or nothing
        // when no action was taken.
        Assert.Equal(expected.EndsWith("action", StringComparison.Ordinal) ? [s.Creative] : [], game.Ads.CallsToAction);
    }

    /// <summary>
    /// At 2.5 seconds the ad could be closed with Escape, so the first press would close it if the
    /// alert did not take the key. The alert answers with its negative button, and only the second
    /// press reaches the ad.
    /// </summary>
    [Fact]
    public void An_alert_over_an_ad_takes_the_keys()
    {
        using var game = Start();
        var ad = LoadedInterstitial(game);
        ad.Show();
        game.RunSeconds(2.5f);
        int? answer = null;
        NativeDialog.ShowAlert("Quit?", "Exit", "Yes", "No", "", a => answer = a);
        game.RunFrame();
        game.Input.PressKey(Key.Escape);
        game.RunFrames(2);
        Assert.Equal(NativeDialog.NegativeAnswer, answer);
        Assert.NotNull(game.Ads.Showing);
        game.Input.PressKey(Key.Escape);
        game.RunFrames(2);
        Assert.Null(game.Ads.Showing);
    }

    /// <summary>
    /// Both refusals must be reported through OnAdFailedToShow with their own reason.
    /// </summary>
    [Theory]
    [InlineData("shown again", "the ad was already shown")]
    [InlineData("another on screen", "another ad is on screen")]
    public void An_ad_shows_once_and_one_at_a_time(string how, string reason)
    {
        using var game = Start();
        var first = LoadedInterstitial(game);
        var second = LoadedInterstitial(game);
        // Both ads write to the same list, so the comparison below also shows that only one of
        // them was refused, and only once.
        var reasons = new List<string>();
        first.OnAdFailedToShow += (_, e) => reasons.Add(e.Message);
        second.OnAdFailedToShow += (_, e) => reasons.Add(e.Message);
        first.Show();
        game.RunFrame();
        if (how == "shown again")
        {
            game.RunSeconds(2.1f);
            // Close returns true because the countdown has passed. The screen is then free, and
            // the only reason left to refuse the ad is that it was shown before.
            Assert.True(game.Ads.Showing!.Close());
            first.Show();
        }
        else
        {
            second.Show();
        }
        game.RunFrames(2);
        Assert.Equal([reason], reasons);
        // A refused Show leaves no entry in Shown.
        Assert.Single(game.Ads.Shown);
    }

    /// <summary>
    /// Disposing is not a close: the card goes away and neither Closed nor ActivityDestroyed is
    /// called.
    /// </summary>
    [Fact]
    public void Disposing_an_ad_while_it_shows_takes_it_down_silently()
    {
        using var game = Start();
        var ad = new SocialRewardedVideo(game.Ads.Ids.SocialRewardAdId);
        var heard = new List<string>();
        ad.Closed = () => heard.Add("closed");
        ad.ActivityDestroyed = () => heard.Add("destroyed");
        ad.LoadAd();
        Assert.True(game.RunUntil(ad.IsValid, 2f));
        ad.Show();
        game.RunFrames(5);
        ad.Dispose();
        // Six seconds is longer than the rewarded countdown, so a callback left behind by the
        // disposed ad would have had time to arrive.
        game.RunSeconds(6f);
        Assert.Null(game.Ads.Showing);
        Assert.Empty(heard);
    }

    /// <summary>A rewarded video whose screen is torn down without a close reports only its activity destroyed.</summary>
    [Fact]
    public void A_social_rewarded_video_torn_down_reports_only_its_activity()
    {
        using var game = Start();
        var ad = new SocialRewardedVideo(game.Ads.Ids.SocialRewardAdId);
        var heard = new List<string>();
        ad.Closed = () => heard.Add("closed");
        ad.ActivityDestroyed = () => heard.Add("destroyed");
        ad.ServerValidated = () => heard.Add("validated");
        ad.LoadAd();
        Assert.True(game.RunUntil(ad.IsValid, 2f));
        ad.Show();
        // The ad is aborted after one of its five seconds, before any reward is due, so
        // "validated" must be missing from the list along with "closed".
        game.RunSeconds(1f);
        game.Ads.Showing!.Abort();
        game.RunFrames(2);
        Assert.Equal(["destroyed"], heard);
    }

    /// <summary>
    /// With a failure rate of 1 each validation fails. The ad is never closed here, so the answer
    /// has to come from the countdown running out, and NotValidated replaces ServerValidated.
    /// </summary>
    [Fact]
    public void A_reward_the_server_does_not_validate_says_so()
    {
        using var game = Start();
        game.Ads.Social.ValidationFailureRate = 1f;
        var ad = new SocialRewardedVideo(game.Ads.Ids.SocialRewardAdId);
        var heard = new List<string>();
        ad.ServerValidated = () => heard.Add("validated");
        ad.NotValidated = () => heard.Add("not validated");
        ad.LoadAd();
        Assert.True(game.RunUntil(ad.IsValid, 2f));
        ad.Show();
        game.RunSeconds(5.2f);
        Assert.Equal(["not validated"], heard);
    }

    /// <summary>
    /// Follows one banner through show, load, click, hide, show again and destroy.
    /// </summary>
    [Fact]
    public void A_banner_shows_at_its_position_once_loaded_until_hidden_or_destroyed()
    {
        using var game = Start();
        var elsewhere = game.Canvas().Rect("Play", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 100));
        elsewhere.AddComponent<Image>();
        var play = elsewhere.AddComponent<Button>();
        var banner = new DisplayBanner(game.Ads.Ids.DisplayBannerId, DisplayAdSize.Banner, DisplayAdPosition.TopLeft);
        var heard = new List<string>();
        banner.OnBannerAdLoaded += (_, _) => heard.Add("loaded");
        banner.OnBannerAdClicked += (_, _) => heard.Add("clicked");
        // Show comes before LoadAd on purpose. Nothing is visible yet, but the wish is kept, and
        // the banner appears after the load without a second Show.
        banner.Show();
        game.RunFrames(2);
        Assert.Equal(0, game.Ads.VisibleBanners);
        banner.LoadAd(Request);
        game.RunSeconds(0.5f);
        Assert.Equal(["loaded"], heard);
        Assert.True(banner.IsOnScreen);
        var view = game.Find("PlatformBanner")!;
        var rect = ((RectTransform)view.Transform).ScreenRect;
        // The screen is 720 high and y counts upward, so a 50-high banner at the top starts at y =
        // 670, and at x = 0 on the left.
        Assert.Equal(new Rect(0, 720 - 50, 320, 50), rect);
        // The second text of the banner is the title and must belong to the creative that the ad
        // layer reports.
        Assert.Equal(view.GetComponentsInChildren<Text>()[1].Value, game.Ads.BannerCreatives.Single().Title);
        // Unlike a full-screen ad, a banner leaves the buttons elsewhere on the screen usable.
        Assert.True(game.TryClick(play));
        // A banner's call to action is handed on at once; the banner stays.
        game.Ads.CallToActionTaken += c => heard.Add($"action {c.Action}");
        game.ClickAt(rect.Center);
        game.RunFrame();
        Assert.Equal(["loaded", "clicked", $"action {game.Ads.BannerCreatives.Single().Action}"], heard);
        Assert.NotEqual(AdActionKind.None, game.Ads.BannerCreatives.Single().Action.Kind);
        Assert.True(banner.IsOnScreen);
        Assert.Null(game.Runtime.UI.TopModal);

        banner.Hide();
        game.RunFrame();
        Assert.Equal(0, game.Ads.VisibleBanners);
        // This is the object "PlatformBanners", not the "PlatformBanner" found above: it has to be
        // gone as well when no banner is visible.
        Assert.Null(game.Find("PlatformBanners"));
        // The loaded ad survives hiding, so Show brings it back with no new LoadAd.
        banner.Show();
        game.RunFrame();
        Assert.Equal(1, game.Ads.VisibleBanners);
        banner.Destroy();
        game.RunFrames(2);
        Assert.Equal(0, game.Ads.VisibleBanners);
        Assert.False(banner.IsOnScreen);
    }

    /// <summary>
    /// A mediation banner asked for before the runtime is initialised stays pending. One second
    /// brings nothing, and after InitializeRuntime it appears without being asked for again.
    /// </summary>
    [Fact]
    public void The_mediation_banner_waits_for_its_runtime_and_hides()
    {
        using var game = Start();
        AdMediation.ShowBanner(MediationBannerPosition.TopLeft);
        game.RunSeconds(1f);
        Assert.Equal(0, game.Ads.VisibleBanners);
        AdMediation.InitializeRuntime();
        game.RunSeconds(1f);
        Assert.True(AdMediation.IsRuntimeInitialized());
        Assert.Equal(1, game.Ads.VisibleBanners);
        AdMediation.HideBanner();
        game.RunFrame();
        Assert.Equal(0, game.Ads.VisibleBanners);
    }

    [Theory]
    [InlineData(AdNetworkKind.Social, MediationNetwork.Social)]
    [InlineData(AdNetworkKind.Display, MediationNetwork.Display)]
    [InlineData(AdNetworkKind.Video, MediationNetwork.Video)]
    public void Which_network_serves_the_mediation_reward_is_configurable_and_reported(AdNetworkKind serving, MediationNetwork reported)
    {
        using var game = Start();
        // Set before InitializeRuntime, because the first rewarded ad is loaded once the runtime
        // is up.
        game.Ads.MediationRewardedNetwork = serving;
        var completed = new List<MediationNetwork>();
        AdMediation.RewardedAdCompleted += (n, l) => completed.Add(n);
        AdMediation.InitializeRuntime();
        Assert.True(game.RunUntil(AdMediation.IsRewardedAdReady, 2f));
        // A filled request in the serving network's own list shows that the ad really came from
        // it, not merely that it was reported so.
        Assert.Contains(game.Ads[serving].Requests, r => r.Format == AdFormat.Rewarded && r.Outcome == "filled");
        AdMediation.ShowRewardedAd();
        // The wait passes the five-second countdown, so the close that follows counts as completed
        // and not as skipped.
        game.RunSeconds(5.2f);
        Assert.Equal(serving, game.Ads.Showing!.Network);
        game.Ads.Showing!.Close();
        game.RunFrames(2);
        Assert.Equal([reported], completed);
        // The mediation loads its next ad at once.
        Assert.True(game.RunUntil(AdMediation.IsRewardedAdReady, 2f));
    }

    /// <summary>
    /// A fill rate of 0 at the social network, which serves the mediation's rewarded ads, leaves
    /// those without an ad. Interstitials come from another network and stay ready.
    /// </summary>
    [Fact]
    public void The_serving_networks_fill_decides_the_mediation_ad()
    {
        using var game = Start();
        game.Ads.Social.FillRate = 0f;
        AdMediation.InitializeRuntime();
        game.RunSeconds(1f);
        Assert.False(AdMediation.IsRewardedAdReady());
        Assert.True(AdMediation.IsInterstitialReady());
    }

    /// <summary>
    /// Showing uses up the loaded placement, so IsReady turns false at once. After the close it
    /// loads again unasked, which makes two requests in all: the first load and this one.
    /// </summary>
    [Fact]
    public void A_video_placement_loads_again_after_it_was_shown()
    {
        using var game = Start();
        Assert.True(game.RunUntil(() => VideoAds.IsReady(VideoAds.RewardedPlacement), 3f));
        VideoAds.Show(VideoAds.RewardedPlacement);
        game.RunFrame();
        Assert.False(VideoAds.IsReady(VideoAds.RewardedPlacement));
        game.RunSeconds(5.1f);
        game.Ads.Showing!.Close();
        Assert.True(game.RunUntil(() => VideoAds.IsReady(VideoAds.RewardedPlacement), 1f));
        Assert.Equal(2, game.Ads.Video.Requests.Count(r => r.Id == VideoAds.RewardedPlacement));
    }

    /// <summary>
    /// The second LoadAd falls into the 0.2 seconds of the first load and joins it. The third comes
    /// when that load is over and starts a new one. Three calls therefore give two requests and two
    /// answers.
    /// </summary>
    [Fact]
    public void Loading_again_while_a_load_is_on_its_way_asks_once_and_answers_once()
    {
        using var game = Start();
        var ad = new DisplayInterstitial(game.Ads.Ids.DisplayInterstitialId);
        int loaded = 0;
        ad.OnAdLoaded += (_, _) => loaded++;
        ad.LoadAd(Request);
        ad.LoadAd(Request);
        game.RunSeconds(1f);
        ad.LoadAd(Request);
        game.RunSeconds(1f);
        Assert.Equal(2, loaded);
        Assert.Equal(2, game.Ads.Display.Requests.Count);
    }

    /// <summary>
    /// Keeps the ad layer's per-frame work free of garbage: 300 ticks with a loaded ad waiting must
    /// not allocate a single byte.
    /// </summary>
    [Fact]
    public void The_ad_layer_allocates_nothing_per_frame_while_idle_or_counting_down()
    {
        using var game = Start();
        var ad = new DisplayRewardedAd(game.Ads.Ids.DisplayRewardedAdId);
        ad.LoadAd(Request);
        Assert.True(game.RunUntil(ad.IsLoaded, 2f));
        // Three seconds of ordinary running come first, so that one-time allocations are made
        // before the measurement begins.
        game.RunSeconds(3f);
        var ads = game.Ads;
        // This counter only adds up what the current thread has allocated, so a collection during
        // the loop cannot hide anything.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++)
        {
            // Tick is called directly, without running whole frames, so allocations made by the
            // rest of the engine stay out of the count.
            ads.Tick(game.Runtime);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Shows twenty interstitials in turn, each closed before the next one loads, and notes which
    /// creative each of them used.
    /// </summary>
    [Fact]
    public void House_ads_take_turns_among_the_creatives_that_serve_the_format()
    {
        using var game = Start();
        var seen = new List<string>();
        for (int i = 0; i < 20; i++)
        {
            var ad = LoadedInterstitial(game);
            ad.Show();
            game.RunFrame();
            seen.Add(game.Ads.Showing!.Creative.Id);
            game.RunSeconds(2.1f);
            game.Ads.Showing!.Close();
        }
        Assert.True(seen.Distinct().Count() >= 4, string.Join(", ", seen));
        // Pairing the list with itself shifted by one gives nineteen neighbouring pairs; no
        // creative may follow itself.
        Assert.All(seen.Zip(seen.Skip(1)), p => Assert.NotEqual(p.First, p.Second));
        // These two creatives must not be drawn for an interstitial, however many turns are taken.
        Assert.DoesNotContain("kit-short", seen);
        Assert.DoesNotContain("unlock", seen);
    }
}
