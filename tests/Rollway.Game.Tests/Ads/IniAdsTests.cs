/*
 * Runs the menu in a headless game and checks how IniAds asks for its ads and pays out for
 * watching them. The "RewardToggle" setting picks the route of a press: 0 shows the display
 * network's rewarded ad, 1 goes to mediation, and an accepted press flips it. A typical test sets
 * network behaviour or settings in the start hook, opens the levels, runs simulated time until the
 * button is interactable, clicks, and plays the ad out. Results are read from the settings, the
 * log, the toasts and the static reward event.
 */
using Rollway.Engine.Hosting;
using Rollway.Game.Ads;
using Rollway.Game.Tests.Support;
using Rollway.Platform;
using Rollway.Platform.Ads;
using Rollway.Platform.Ads.Display;
using Rollway.Platform.Ads.Mediation;

namespace Rollway.Game.Tests.Ads;

/// <summary>The menu's ad start-up and its main reward button, which alternates two rewarded-ad routes.</summary>
public sealed class IniAdsTests
{
    /// <summary>
    /// The tests count these texts in the game's log, so they must keep the wording the ad scripts
    /// write.
    /// </summary>
    private const string Completed = "Rewarded ad has completed. The user should be rewarded now.";
    private const string Skipped = "Rewarded ad was skipped. The user should NOT be rewarded.";
    private const string NotReady = "reward ad not ready";

    [Fact]
    public void Menu_start_on_android_asks_for_banner_interstitial_and_rewarded_ad_in_order_and_starts_mediation()
    {
        using var game = MenuGames.Start(RuntimePlatform.Android);

        // Read before any time is run: the three requests are already recorded here, while
        // mediation comes up only in the simulated time below.
        var display = game.Ads.Display.Requests;
        Assert.Equal([AdFormat.Banner, AdFormat.Interstitial, AdFormat.Rewarded], display.Select(r => r.Format));
        Assert.Equal([game.Ads.Ids.DisplayBannerId, game.Ads.Ids.DisplayInterstitialId, game.Ads.Ids.DisplayRewardedAdId], display.Select(r => r.Id));
        Assert.False(AdMediation.IsRuntimeInitialized());

        game.RunSeconds(1.5f);
        Assert.True(game.Ads.DisplayInitialized);
        Assert.Equal(1, game.Ads.VisibleBanners);
        Assert.True(AdMediation.IsRuntimeInitialized());
        // Both mediation listeners of the scene (IniAds and MediationInit) hear the runtime come up.
        Assert.Equal(2, game.Count("Ad-mediation runtime has been initialized."));
    }

    [Fact]
    public void Menu_start_on_desktop_shows_no_display_ads_and_leaves_mediation_off()
    {
        using var game = MenuGames.Start();
        game.RunSeconds(3f);

        Assert.Empty(game.Ads.Display.Requests);
        Assert.Equal(0, game.Ads.VisibleBanners);
        Assert.False(AdMediation.IsRuntimeInitialized());
        // With no rewarded ad requested, nothing can load to open the button, however long the
        // menu runs.
        Assert.False(game.Button("Reward Button Display").Interactable);
    }

    [Fact]
    public void The_reward_button_becomes_clickable_when_the_rewarded_ad_has_loaded()
    {
        using var game = MenuGames.Start(RuntimePlatform.Android);
        var button = game.Button("Reward Button Display");
        Assert.False(button.Interactable);

        Assert.True(game.RunUntil(() => button.Interactable, 2f));
        Assert.True(game.FindObjectOfType<IniAds>()!.rewardedAd!.IsLoaded());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void First_press_shows_the_display_ad_whose_reward_opens_one_level_even_when_reported_twice(bool duplicateReports)
    {
        using var game = MenuGames.Start(RuntimePlatform.Android, g => g.Ads.Display.DuplicateRewardReports = duplicateReports);
        int raised = 0;
        IniAds.RewardGivenDisplay += () => raised++;
        var button = game.Button("Reward Button Display");
        game.OpenLevels();
        Assert.True(game.RunUntil(() => button.Interactable, 2f));

        game.Click(button);
        // The press itself flips the toggle from 0 to 1, while the ad is still on screen.
        Assert.Equal(1, game.Settings.GetInt("RewardToggle"));
        Assert.Equal(AdNetworkKind.Display, game.Ads.Showing!.Network);
        game.WatchAndClose();

        // One event and one level (1 to 2) in both cases: a second report of the same showing is
        // swallowed.
        Assert.Equal(1, raised);
        Assert.Equal(2, game.Settings.GetInt("UnlockedLevels"));
        // The close made a fresh rewarded ad and loaded it.
        Assert.Equal(2, game.Requests(AdNetworkKind.Display, AdFormat.Rewarded).Length);
        // The flag is down again after the close, so the fresh ad can earn its own reward.
        Assert.False(game.FindObjectOfType<IniAds>()!.isRewardedCheck);
    }

    /// <summary>
    /// The network reports the reward of the second showing from another thread a second in: the level opens then,
    /// from a handler on the main thread, and the countdown's own report does not open another.
    /// </summary>
    [Fact]
    public void A_reward_reported_off_the_main_thread_opens_one_level_from_the_main_thread()
    {
        using var game = MenuGames.Start(RuntimePlatform.Android);
        // Armed for the second display rewarded showing, one second in; the first showing runs
        // normally and takes the levels from 1 to 2.
        var early = game.Ads.RaiseOnShowing(AdNetworkKind.Display, AdFormat.Rewarded, 2, AdCallback.Rewarded, offMainThread: true, afterSeconds: 1f);
        var threads = new List<int>();
        IniAds.RewardGivenDisplay += () => threads.Add(Environment.CurrentManagedThreadId);
        var button = game.Button("Reward Button Display");
        game.OpenLevels();
        Assert.True(game.RunUntil(() => button.Interactable, 2f));
        game.Click(button);
        game.WatchAndClose();
        Assert.Equal(2, game.Settings.GetInt("UnlockedLevels"));
        Assert.False(early.Raised);

        // Back to the display route for the second press, once the fresh rewarded ad has loaded.
        game.Settings.SetInt("RewardToggle", 0);
        Assert.True(game.RunUntil(() => game.FindObjectOfType<IniAds>()!.rewardedAd!.IsLoaded(), 2f));
        game.RunSeconds(1f);
        game.Click(button);
        Assert.Equal(2, game.Ads.Showing!.Ordinal);
        // At 0.9 s the report is not yet due and the count stays at 2; 0.2 s more passes the
        // one-second mark and opens level 3 with the ad still running.
        game.RunSeconds(0.9f);
        Assert.Equal(2, game.Settings.GetInt("UnlockedLevels"));
        game.RunSeconds(0.2f);
        Assert.True(early.Raised);
        Assert.Equal(3, game.Settings.GetInt("UnlockedLevels"));
        // Playing the ad to its end brings the countdown's own report, which must leave the count
        // at 3.
        game.WatchAndClose();

        Assert.Equal(3, game.Settings.GetInt("UnlockedLevels"));
        // Two entries, one per showing, both with the id of the thread that runs the frames.
        Assert.Equal([Environment.CurrentManagedThreadId, Environment.CurrentManagedThreadId], threads);
        // Proves that a report really crossed threads; without this the ids above would match even
        // if everything had run on the main thread.
        Assert.True(game.Runtime.Services.Get<MainThreadQueue>().PostedFromOtherThreads > 0);
    }

    [Fact]
    public void The_earned_reward_handler_gives_one_reward_per_showing()
    {
        using var game = MenuGames.Start(RuntimePlatform.Android);
        var ini = game.FindObjectOfType<IniAds>()!;
        int raised = 0;
        IniAds.RewardGivenDisplay += () => raised++;
        var reward = new DisplayReward("level unlock", 1);

        // The handler is called directly, with no ad on screen: the first call raises the event,
        // the repeat does not.
        ini.HandleUserEarnedReward(ini.rewardedAd, reward);
        ini.HandleUserEarnedReward(ini.rewardedAd, reward);
        Assert.Equal(1, raised);

        // Closing ends the showing and arms the handler again, so the next report raises the event
        // a second time.
        ini.HandleRewardedAdClosed(ini.rewardedAd, EventArgs.Empty);
        ini.HandleUserEarnedReward(ini.rewardedAd, reward);
        Assert.Equal(2, raised);
    }

    [Fact]
    public void A_second_press_within_a_second_is_ignored()
    {
        // The mediation route never fills here, so no ad covers the button between presses.
        using var game = MenuGames.Start(RuntimePlatform.Android, g =>
        {
            // Starting at 1 sends the first press to mediation, where a fill rate of 0 leaves only
            // the "not ready" line.
            g.Settings.SetInt("RewardToggle", 1);
            g.Ads.Social.FillRate = 0f;
        });
        var button = game.Button("Reward Button Display");
        game.OpenLevels();
        Assert.True(game.RunUntil(() => button.Interactable, 2f));

        game.Click(button);
        Assert.Equal(0, game.Settings.GetInt("RewardToggle"));
        Assert.Equal(1, game.Count(NotReady));

        game.RunSeconds(0.5f);
        game.Click(button);
        // Toggle and line count are both unchanged, so the press was dropped before it reached
        // either route.
        Assert.Equal(0, game.Settings.GetInt("RewardToggle"));
        Assert.Equal(1, game.Count(NotReady));
        Assert.Null(game.Ads.Showing);

        // A full second has now passed since the first press. The ignored one at 0.5 s did not
        // restart the wait, so this press counts and takes the display route.
        game.RunSeconds(0.5f);
        game.Click(button);
        Assert.Equal(1, game.Settings.GetInt("RewardToggle"));
        Assert.Equal(AdNetworkKind.Display, game.Ads.Showing!.Network);
    }

    [Fact]
    public void The_toggle_flips_even_when_the_display_ad_is_not_loaded()
    {
        using var game = MenuGames.Start();
        var ini = game.FindObjectOfType<IniAds>()!;

        // No display ad was requested on this platform, so the press shows nothing, yet the toggle
        // goes from 0 to 1.
        ini.ShowRewardAdToggle();
        Assert.Equal(1, game.Settings.GetInt("RewardToggle"));
        Assert.Null(game.Ads.Showing);
        // Just over the second in which a further press would be ignored; the next one goes to
        // mediation and flips the toggle back.
        game.RunSeconds(1.05f);
        ini.ShowRewardAdToggle();
        Assert.Equal(0, game.Settings.GetInt("RewardToggle"));
        Assert.Equal(1, game.Count(NotReady));
    }

    [Fact]
    public void A_press_still_counts_after_its_object_was_switched_off_and_on_within_the_second()
    {
        using var game = MenuGames.Start();
        var ini = game.FindObjectOfType<IniAds>()!;

        ini.ShowRewardAdToggle();
        // Switched off while presses are still being ignored. If the release depended on a timer
        // that stopped with the object, the later press would be dropped and the toggle would stay
        // at 1.
        ini.Object.SetActive(false);
        game.RunSeconds(0.2f);
        ini.Object.SetActive(true);
        game.RunSeconds(2f);
        ini.ShowRewardAdToggle();

        Assert.Equal(0, game.Settings.GetInt("RewardToggle"));
    }

    /// <summary>
    /// The completion line is logged whichever network served the ad, once per listening script,
    /// while a level opens only for Social. With MediationInit enabled both scripts hear the same
    /// completion, hence 2 and 2 for Social but 0 and 2 for Display.
    /// </summary>
    public static TheoryData<AdNetworkKind, bool, int, int> MediationServes => new()
    {
        // serving network, MediationInit enabled, levels opened, completion lines
        { AdNetworkKind.Social, false, 1, 1 },
        { AdNetworkKind.Social, true, 2, 2 },
        { AdNetworkKind.Display, true, 0, 2 },
        { AdNetworkKind.Video, false, 0, 1 },
    };

    [Theory]
    [MemberData(nameof(MediationServes))]
    public void A_completed_mediation_ad_rewards_only_when_the_social_network_served_it(AdNetworkKind network, bool mediationInit, int opened, int lines)
    {
        using var game = MenuGames.Start(RuntimePlatform.Android, g =>
        {
            g.Settings.SetInt("RewardToggle", 1);
            g.Ads.MediationRewardedNetwork = network;
        });
        // Both scripts listen from the start of the scene, so MediationInit has to be switched off
        // before the ad is shown to leave IniAds as the lone listener.
        game.FindObjectOfType<MediationInit>()!.Enabled = mediationInit;
        var button = game.Button("Reward Button Display");
        game.OpenLevels();
        // Two separate waits: the button opens on the display network's load, but this press needs
        // mediation's ad.
        Assert.True(game.RunUntil(() => button.Interactable && AdMediation.IsRewardedAdReady(), 5f));

        game.Click(button);
        // ShownBy names the route, not the network that filled it; the reward depends on the
        // latter.
        Assert.Equal(AdNetworkKind.Mediation, game.Ads.Showing!.ShownBy);
        game.WatchAndClose();

        Assert.Equal(1 + opened, game.Settings.GetInt("UnlockedLevels"));
        Assert.Equal(lines, game.Count(Completed));
        Assert.Equal(0, game.Count(Skipped));
    }

    [Fact]
    public void A_skipped_mediation_ad_only_logs_the_skip()
    {
        using var game = MenuGames.Start(RuntimePlatform.Android, g => g.Settings.SetInt("RewardToggle", 1));
        // Leaves one listener, so a single skip line is expected below.
        game.FindObjectOfType<MediationInit>()!.Enabled = false;
        var button = game.Button("Reward Button Display");
        game.OpenLevels();
        Assert.True(game.RunUntil(() => button.Interactable && AdMediation.IsRewardedAdReady(), 5f));

        game.Click(button);
        game.RunSeconds(1f);
        game.Skip();

        Assert.Equal([Skipped], game.LinesAmong(Completed, Skipped));
        Assert.Equal(1, game.Settings.GetInt("UnlockedLevels"));
    }

    /// <summary>Only the rewarded ad's load fails (the banner and the interstitial fill): the toast is its own.</summary>
    [Fact]
    public void A_failed_load_shows_the_try_again_toast()
    {
        // The 1 picks the first rewarded load; the banner still fills, which the visible count
        // below confirms.
        using var game = MenuGames.Start(RuntimePlatform.Android, g => g.Ads.RaiseOnLoad(AdNetworkKind.Display, AdFormat.Rewarded, 1, AdCallback.Failed));
        game.RunSeconds(1.5f);
        Assert.Equal(1, game.Ads.VisibleBanners);

        var toast = Assert.Single(game.Dialogs.Toasts);
        Assert.Equal("Try again. Reward isn't ready.", toast.Text);
        Assert.Equal(3.5f, toast.Seconds);
        // The button waits for a loaded rewarded ad, so a failed load leaves it closed.
        Assert.False(game.Button("Reward Button Display").Interactable);
    }

    [Fact]
    public void A_failed_show_shows_the_try_another_time_toast()
    {
        // The load still succeeds, so the button opens and the failure comes only after the click.
        using var game = MenuGames.Start(RuntimePlatform.Android, g => g.Ads.Display.ShowFailureRate = 1f);
        var button = game.Button("Reward Button Display");
        game.OpenLevels();
        Assert.True(game.RunUntil(() => button.Interactable, 2f));

        game.Click(button);
        // Gives the failure time to be reported and the toast to appear.
        game.RunFrames(2);

        Assert.Null(game.Ads.Showing);
        Assert.Equal(["Try another time. Reward isn't ready."], game.Dialogs.Toasts.Select(t => t.Text));
        Assert.Equal(1, game.Settings.GetInt("UnlockedLevels"));
    }

    [Fact]
    public void Without_an_ad_facade_the_start_up_says_so_and_the_reward_button_still_works()
    {
        // The scene holds nothing but the script, so its start-up must log the missing façade and
        // carry on rather than throw.
        using var game = MenuGames.StartWithScene("NoFacade", """
            { "objects": [
              { "name": "Ads", "components": [ { "type": "IniAds" } ] } ] }
            """);

        Assert.Contains(game.LogLines, l => l.Level == Engine.LogLevel.Error && l.Message.Contains("no ad façade", StringComparison.Ordinal));
        game.FindObjectOfType<IniAds>()!.ShowRewardAdToggle();
        Assert.Equal(1, game.Settings.GetInt("RewardToggle"));
    }
}
