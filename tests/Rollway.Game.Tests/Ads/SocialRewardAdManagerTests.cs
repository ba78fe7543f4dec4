/*
 * Runs the menu scene in a headless game and follows one rewarded video from load to show to
 * close, teardown or skip. Most tests start on Android, and the ones that need a video on screen
 * go through OpenAndShow, which waits for the load and clicks the button. They then end the video
 * in one particular way and compare three traces: the ordered log lines, the count of reward
 * events and the load requests.
 */
using Rollway.Engine.Hosting;
using Rollway.Game.Ads;
using Rollway.Game.Tests.Support;
using Rollway.Platform;
using Rollway.Platform.Ads;

namespace Rollway.Game.Tests.Ads;

/// <summary>The reward button on the social network's rewarded video.</summary>
public sealed class SocialRewardAdManagerTests
{
    private const string Loaded = "RewardedVideo ad loaded.";
    private const string Validated = "Rewarded video ad validated by server";
    private const string Closed = "Rewarded video ad did close.";
    private const string DestroyedUnclosed = "Rewarded video activity destroyed without being closed first.";
    private const string Resume = "Game should resume. User should not get a reward.";

    /// <summary>
    /// Filter passed to LinesAmong, so an exact list comparison checks order and also that none of
    /// the other four messages appeared. A message missing from this array would go unnoticed by
    /// those asserts.
    /// </summary>
    private static readonly string[] All = [Loaded, Validated, Closed, DestroyedUnclosed, Resume];

    private static (AdShowing Showing, int[] Raised) OpenAndShow(HeadlessGame game)
    {
        // A one-element array lets the handler and the calling test share one counter; a plain int
        // in the returned tuple would be a copy frozen at 0.
        var raised = new int[1];
        SocialRewardAdManager.RewardGivenSocial += () => raised[0]++;
        var button = game.Button("Reward Button Social");
        game.OpenLevels();
        Assert.True(game.RunUntil(() => button.Interactable, 3f), "the social reward button never became clickable");
        game.Click(button);
        return (game.Ads.Showing ?? throw new InvalidOperationException("no ad on screen"), raised);
    }

    /// <summary>The social network's rewarded loads for this script's placement (the mediation package loads there too).</summary>
    private static AdRequestRecord[] OwnRequests(HeadlessGame game) =>
        [.. game.Requests(AdNetworkKind.Social, AdFormat.Rewarded).Where(r => r.Id == game.Ads.Ids.RewardSocialRewardAdId)];

    [Fact]
    public void Loading_logs_and_opens_the_button()
    {
        using var game = MenuGames.Start(RuntimePlatform.Android);
        var button = game.Button("Reward Button Social");
        // Checked before any time runs, so the later true can only come from the load.
        Assert.False(button.Interactable);

        Assert.True(game.RunUntil(() => button.Interactable, 3f));

        Assert.Equal([Loaded], game.LinesAmong(All));
        Assert.Single(OwnRequests(game));
    }

    [Fact]
    public void A_watched_and_closed_video_logs_raises_the_event_once_and_loads_the_next()
    {
        using var game = MenuGames.Start(RuntimePlatform.Android);
        var (_, raised) = OpenAndShow(game);

        game.WatchAndClose();

        Assert.Equal([Loaded, Validated, Closed], game.LinesAmong(All));
        Assert.Equal(1, raised[0]);
        // The second request already exists right after the close, while its "loaded" line is
        // still absent above; that line arrives only as the game runs on.
        Assert.Equal(2, OwnRequests(game).Length);
        Assert.True(game.RunUntil(() => game.FindObjectOfType<SocialRewardAdManager>()!.isLoadedReward, 3f));
        Assert.Equal([Loaded, Validated, Closed, Loaded], game.LinesAmong(All));
        // Nothing listens to this event: no level opens.
        Assert.Equal(1, game.Settings.GetInt("UnlockedLevels"));
    }

    [Fact]
    public void A_skipped_video_is_still_announced_when_it_closes()
    {
        using var game = MenuGames.Start(RuntimePlatform.Android);
        var (_, raised) = OpenAndShow(game);

        game.RunSeconds(1f);
        game.Skip();

        // No validation line here, yet the event count below is 1: the event follows the close,
        // not the server's validation.
        Assert.Equal([Loaded, Closed], game.LinesAmong(All));
        Assert.Equal(1, raised[0]);
    }

    [Fact]
    public void A_video_torn_down_without_a_close_logs_the_two_resume_lines_in_order_and_rewards_nothing()
    {
        using var game = MenuGames.Start(RuntimePlatform.Android);
        var (showing, raised) = OpenAndShow(game);

        game.RunSeconds(1f);
        showing.Abort();
        game.RunFrames(2);

        Assert.Equal([Loaded, DestroyedUnclosed, Resume], game.LinesAmong(All));
        Assert.Equal(0, raised[0]);
    }

    [Fact]
    public void A_second_show_without_a_new_load_shows_nothing()
    {
        using var game = MenuGames.Start(RuntimePlatform.Android);
        var manager = game.FindObjectOfType<SocialRewardAdManager>()!;
        Assert.True(game.RunUntil(() => manager.isLoadedReward, 3f));

        manager.ShowRewardedVideo();
        // Captured between the two calls, so the non-null check proves the first call did show an
        // ad, and the single entry in Shown proves the second added none.
        var first = game.Ads.Showing;
        manager.ShowRewardedVideo();

        Assert.NotNull(first);
        Assert.Single(game.Ads.Shown);
        Assert.False(manager.isLoadedReward);
    }

    [Fact]
    public void On_desktop_nothing_loads_and_the_button_stays_shut()
    {
        using var game = MenuGames.Start();
        // As long as the Android tests allow for a load, so an empty request list means none was
        // made, not that it was late.
        game.RunSeconds(3f);

        Assert.Empty(game.Ads.Social.Requests);
        Assert.False(game.Button("Reward Button Social").Interactable);
        Assert.Empty(game.LinesAmong(All));
    }
}
