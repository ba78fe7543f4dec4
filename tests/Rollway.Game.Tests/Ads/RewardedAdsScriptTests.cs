/*
 * Checks how RewardedAdsScript ties a button to a video placement: the button opens when that
 * placement is ready, a click shows it, and a finished showing raises the static NextLevelOpened
 * event. The tests use the menu's own button, a small scene that names its placement, and a level
 * loaded after the menu to see that the script stops listening.
 */
using Rollway.Game.Ads;
using Rollway.Game.Tests.Support;
using Rollway.Platform;
using Rollway.Platform.Ads;
using Rollway.Platform.Ads.Video;

namespace Rollway.Game.Tests.Ads;

/// <summary>The reward button on a video-ad placement.</summary>
public sealed class RewardedAdsScriptTests
{
    [Fact]
    public void The_button_opens_once_its_own_placement_is_ready_and_not_for_another()
    {
        using var game = MenuGames.Start();
        var button = game.Button("Reward Button Video");
        var script = button.Object.GetComponent<RewardedAdsScript>()!;
        Assert.Same(button, script.myButton);
        // The menu's button ends up with the placement from the ad ids; a name given in level data
        // is kept instead, as a later test shows.
        Assert.Equal(game.Ads.Ids.VideoPlacementId, script.myPlacementId);
        Assert.False(button.Interactable);

        // A ready report for a different placement must be ignored, or the button would open with
        // nothing of its own to show.
        script.OnVideoAdsReady(VideoAds.DefaultPlacement);
        Assert.False(button.Interactable);

        Assert.True(game.RunUntil(() => button.Interactable, 3f));
        Assert.True(VideoAds.IsReady(script.myPlacementId));
    }

    /// <summary>
    /// The ways a showing can end; the test below sets up and plays out each one differently.
    /// </summary>
    public enum Ending
    {
        Finished,
        Skipped,
        FailedToShow,
    }

    [Theory]
    [InlineData(Ending.Finished, 1)]
    [InlineData(Ending.Skipped, 0)]
    [InlineData(Ending.FailedToShow, 0)]
    public void Only_a_finished_showing_opens_a_level(Ending ending, int raisedTimes)
    {
        // Set before the menu starts; the load is unaffected, so the button still opens in the
        // failing case.
        using var game = MenuGames.Start(before: g => g.Ads.Video.ShowFailureRate = ending == Ending.FailedToShow ? 1f : 0f);
        int raised = 0;
        RewardedAdsScript.NextLevelOpened += () => raised++;
        var button = game.Button("Reward Button Video");
        game.OpenLevels();
        Assert.True(game.RunUntil(() => button.Interactable, 3f));

        game.Click(button);
        switch (ending)
        {
            case Ending.Finished:
                game.WatchAndClose();
                break;
            case Ending.Skipped:
                game.RunSeconds(1f);
                game.Skip();
                break;
            default:
                // No ad ever covers the menu here, so there is nothing to close or skip, only
                // frames to run.
                game.RunFrames(2);
                Assert.Null(game.Ads.Showing);
                break;
        }

        Assert.Equal(raisedTimes, raised);
        // Level 1 is open from the start: a finished ad gives 2, the other endings leave 1.
        Assert.Equal(1 + raisedTimes, game.Settings.GetInt("UnlockedLevels"));
    }

    [Fact]
    public void A_placement_named_in_level_data_is_kept_and_shown()
    {
        using var game = MenuGames.StartWithScene("VideoButton", """
            { "objects": [ { "name": "Canvas", "components": [ { "type": "Canvas", "referenceResolution": [1280, 720] } ], "children": [
              { "name": "Video", "rect": { "anchor": "center", "size": [300, 80] },
                "components": [ { "type": "Image" }, { "type": "Button" },
                  { "type": "RewardedAdsScript", "myPlacementId": "video" } ] } ] } ] }
            """);
        int raised = 0;
        RewardedAdsScript.NextLevelOpened += () => raised++;
        var button = game.Button("Video");
        Assert.True(game.RunUntil(() => VideoAds.IsReady(VideoAds.DefaultPlacement) && button.Interactable, 3f));

        game.Click(button);
        // The format tells the placements apart: an interstitial shows that "video" was kept and
        // not replaced by the rewarded one.
        Assert.Equal(AdFormat.Interstitial, game.Ads.Showing!.Format);
        game.WatchAndClose();

        // The reward follows from finishing the video, even on an interstitial placement.
        Assert.Equal(1, raised);
    }

    [Fact]
    public void Once_its_scene_is_gone_the_script_is_no_longer_a_listener()
    {
        using var game = MenuGames.Start();
        int raised = 0;
        RewardedAdsScript.NextLevelOpened += () => raised++;
        Assert.True(game.RunUntil(() => VideoAds.IsReady(VideoAds.RewardedPlacement), 3f));

        // Leaving the menu destroys the script while its placement is still ready to show.
        game.LoadScene(MenuContent.LevelName(1));
        game.RunFrames(2);
        // Taken after the scene change has settled, so that only callbacks dropped during the
        // showing below would raise it.
        int dropped = game.Ads.DroppedCallbacks;
        // Shown straight through the network, since the button went with its scene.
        VideoAds.Show(VideoAds.RewardedPlacement);
        game.RunFrames(2);
        game.WatchAndClose();

        // Zero alone would not prove the script was removed, as reports held back from a destroyed
        // listener raise nothing either; the dropped count settles it.
        Assert.Equal(0, raised);
        // Had the network kept the destroyed script, every report above would have been held back from it.
        Assert.Equal(dropped, game.Ads.DroppedCallbacks);
    }
}
