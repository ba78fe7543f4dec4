/*
 * Runs the menu scene headless with a chosen stored UnlockedLevels count and checks what the level
 * list makes of it. The count decides which level buttons are clickable and which level is
 * preselected; a click on a level button changes the selection, and the select button loads that
 * number as a build index. Rewarded ads reach the same script as events, which raise the count by
 * one up to ten and move the selection to the new level. Tests therefore watch the stored setting,
 * the selected level, the active scene, the log and the analytics together.
 */
using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Hosting;
using Rollway.Game.Ads;
using Rollway.Game.Menus;
using Rollway.Game.Tests.Support;
using Rollway.Platform;
using Rollway.Platform.Ads.Mediation;
using Rollway.Platform.Ads.Video;

namespace Rollway.Game.Tests.Menus;

/// <summary>The level list: which buttons open, which level the select button loads, and rewarded unlocks.</summary>
public sealed class LevelSelectTests
{
    private static readonly Color Green = new(0, 1, 0, 1);

    [Fact]
    public void First_start_stores_one_opens_only_level_one_and_select_loads_build_index_one()
    {
        using var game = MenuGames.Start();

        // Nothing was stored beforehand, so the 1 read here was written by the start itself.
        Assert.Equal(1, game.Settings.GetInt("UnlockedLevels"));
        Assert.Equal([1], game.ClickableLevels());
        Assert.Equal(1, game.LevelSelect().selectedLevel);

        game.OpenLevels();
        Assert.False(game.TryClick(game.LevelButton(2)), "a locked level button took a click");
        game.Click(game.Button("Select Button"));

        Assert.True(game.Object("Loading Image").ActiveSelf);
        // The load is asynchronous: right after the click the operation exists and the loading
        // image is up, but the scene changes some frames later, hence the wait below.
        Assert.Equal(1, game.LevelSelect().asyncOperation!.BuildIndex);
        Assert.True(game.RunUntil(() => game.ActiveScene.BuildIndex == 1, 2f), "the select button did not load build index 1");
        Assert.Equal(MenuContent.LevelName(1), game.ActiveScene.Name);
    }

    /// <summary>
    /// The rows are stored count, buttons open and build index loaded. With 15 stored, ten buttons
    /// open and level 10 is preselected, yet the setting still reads 15.
    /// </summary>
    [Theory]
    [InlineData(4, 4, 4)]
    [InlineData(10, 10, 10)]
    [InlineData(15, 10, 10)]
    public void Stored_count_opens_that_many_buttons_and_select_without_a_choice_loads_the_highest(int stored, int open, int loads)
    {
        using var game = MenuGames.StartUnlocked(stored);

        Assert.Equal(Enumerable.Range(1, open), game.ClickableLevels());
        Assert.Equal(loads, game.LevelSelect().selectedLevel);
        // Above ten the count is shown as ten but not rewritten.
        Assert.Equal(stored, game.Settings.GetInt("UnlockedLevels"));

        game.OpenLevels();
        game.Click(game.Button("Select Button"));
        Assert.True(game.RunUntil(() => game.ActiveScene.BuildIndex == loads, 2f), $"build index {loads} was not loaded");
    }

    /// <summary>
    /// A count of -3 opens no button but still becomes the selection, so select asks for build
    /// index -3. The engine refuses it with an error line, and the menu must stay usable: same
    /// scene, loading image hidden again.
    /// </summary>
    [Fact]
    public void Negative_stored_count_opens_nothing_and_a_refused_load_takes_the_loading_image_down()
    {
        using var game = MenuGames.StartUnlocked(-3);

        Assert.Empty(game.ClickableLevels());
        game.OpenLevels();
        game.Click(game.Button("Select Button"));
        game.RunFrames(2);

        Assert.Equal(MenuContent.MenuScene, game.ActiveScene.Name);
        Assert.False(game.Object("Loading Image").ActiveSelf, "the loading image stayed up over a load that cannot happen");
        Assert.Contains(game.LogLines, l => l.Level == LogLevel.Error && l.Message.Contains("build index -3", StringComparison.Ordinal));
    }

    [Fact]
    public void Choosing_a_level_shakes_select_plays_the_click_marks_the_button_and_select_loads_it()
    {
        using var game = MenuGames.StartUnlocked(4);
        game.OpenLevels();
        var select = game.Button("Select Button").Transform;
        // Taken before the first choice, so that both the movement and the return can be measured
        // against it.
        var rest = select.Position;

        game.Click(game.LevelButton(2));
        game.RunFrames(3);
        Assert.NotEqual(rest, select.Position);
        // The shake has to be over within this wait; otherwise the second one would not begin from
        // the rest position.
        game.RunSeconds(0.6f);
        Assert.True(Vector3.Distance(rest, select.Position) < 1e-3f, "the shake did not end where it started");

        // The same level again still shakes and clicks.
        game.Click(game.LevelButton(2));
        game.RunFrames(3);
        Assert.NotEqual(rest, select.Position);
        // The two choices of level 2 give two clicks from the panel's sound source; the select
        // button adds the third further down.
        var clicks = game.ClicksFrom("Level Panel");
        Assert.Equal(2, clicks.Length);
        Assert.All(clicks, c => Assert.Equal(0.9f, c.Volume, 3));

        Assert.Equal(Green, game.LevelButton(2).Graphic!.Colour);
        // With four levels open, this sample covers open buttons (1, 3, 4) and locked ones (5,
        // 10), so the green mark belongs to the choice and not to being open.
        Assert.All(new[] { 1, 3, 4, 5, 10 }, n => Assert.Equal(Color.White, game.LevelButton(n).Graphic!.Colour));

        game.RunSeconds(0.6f);
        game.Click(game.Button("Select Button"));
        Assert.Equal(3, game.ClicksFrom("Level Panel").Length);
        Assert.True(game.RunUntil(() => game.ActiveScene.BuildIndex == 2, 2f));
    }

    /// <summary>
    /// The reward overrides the earlier choice: level 2 was picked, but the count goes from 4 to 5
    /// and select then loads 5.
    /// </summary>
    [Fact]
    public void A_reward_after_choosing_level_two_opens_level_five_and_select_loads_it()
    {
        using var game = MenuGames.StartUnlocked(4);
        game.OpenLevels();
        game.Click(game.LevelButton(2));

        WatchVideoReward(game);

        Assert.Equal(5, game.Settings.GetInt("UnlockedLevels"));
        Assert.Equal([1, 2, 3, 4, 5], game.ClickableLevels());
        // Lets the shake end, so that the select button is at rest when it is clicked.
        game.RunSeconds(0.6f);
        game.Click(game.Button("Select Button"));
        Assert.True(game.RunUntil(() => game.ActiveScene.BuildIndex == 5, 2f), "the select button did not load the opened level");
    }

    /// <summary>
    /// The cap holds the count at ten, but the analytics event is sent all the same, so its number
    /// can exceed the number of levels opened.
    /// </summary>
    [Fact]
    public void A_reward_with_ten_open_keeps_ten_and_still_reports_the_unlock()
    {
        using var game = MenuGames.StartUnlocked(10);
        game.OpenLevels();

        WatchVideoReward(game);

        Assert.Equal(10, game.Settings.GetInt("UnlockedLevels"));
        var unlock = Assert.Single(game.Analytics.Named("button_clicked"));
        Assert.Equal(
            [new("level_name", MenuContent.MenuScene), new("button_name", MyAnalyticsTracker.GameButtons.button_unlocklevel)],
            unlock.Parameters);
    }

    /// <summary>
    /// Unlike merely showing the list, a reward writes the setting: 15 comes down to 10 rather than
    /// going up to 16.
    /// </summary>
    [Fact]
    public void A_reward_above_ten_stores_ten()
    {
        using var game = MenuGames.StartUnlocked(15);

        game.LevelSelect().UpgradeLevel();

        Assert.Equal(10, game.Settings.GetInt("UnlockedLevels"));
        Assert.Equal(10, game.LevelSelect().selectedLevel);
    }

    [Fact]
    public void Every_reward_event_opens_one_more_level()
    {
        // One mediation ad served by the social network raises both RewardGivenDisplay (IniAds) and
        // RewardGivenSocial (MediationInit) in this scene: two events, two levels.
        using var game = MenuGames.StartUnlocked(2, RuntimePlatform.Android);
        Assert.True(game.RunUntil(AdMediation.IsRewardedAdReady, 5f));
        game.OpenLevels();
        game.Click(game.Button("Reward Button Mediation"));
        game.WatchAndClose();

        // Starting from 2, two events give 2 + 1 + 1 = 4, with one analytics entry for each.
        Assert.Equal(4, game.Settings.GetInt("UnlockedLevels"));
        Assert.Equal(4, game.LevelSelect().selectedLevel);
        Assert.Equal(2, game.Analytics.Count("button_clicked"));
    }

    /// <summary>
    /// A reward that arrives while the component is disabled is lost, not queued: after enabling it
    /// again, one more video takes the count from 3 to 4, not to 5.
    /// </summary>
    [Fact]
    public void Rewards_while_the_level_select_is_disabled_open_nothing()
    {
        using var game = MenuGames.StartUnlocked(3);
        game.OpenLevels();
        game.LevelSelect().Enabled = false;

        WatchVideoReward(game);
        Assert.Equal(3, game.Settings.GetInt("UnlockedLevels"));
        Assert.Equal(0, game.Analytics.Count("button_clicked"));

        game.LevelSelect().Enabled = true;
        WatchVideoReward(game);
        Assert.Equal(4, game.Settings.GetInt("UnlockedLevels"));
    }

    [Fact]
    public void Fewer_level_buttons_than_levels_open_those_given_and_say_so()
    {
        // Both level buttons start as not interactable, so finding them clickable proves that the
        // script opened them. The callback stores a count of 5 against a list of two.
        using var game = MenuGames.StartWithScene("Short", """
            { "objects": [ { "name": "Canvas", "components": [ { "type": "Canvas", "referenceResolution": [1280, 720] } ], "children": [
              { "id": "a", "name": "A", "rect": { "anchor": "center", "position": [-200, 0], "size": [100, 100] },
                "components": [ { "type": "Image" }, { "type": "Button", "interactable": false } ] },
              { "id": "b", "name": "B", "rect": { "anchor": "center", "position": [0, 0], "size": [100, 100] },
                "components": [ { "type": "Image" }, { "type": "Button", "interactable": false } ] },
              { "id": "s", "name": "Select", "rect": { "anchor": "bottom", "position": [0, 60], "size": [200, 60] },
                "components": [ { "type": "Image" }, { "type": "Button" } ] },
              { "name": "Panel", "rect": { "stretch": true },
                "components": [ { "type": "GameLevelSelect", "buttonSelect": { "ref": "s", "component": "Button" },
                  "levelOpen": [ { "ref": "a", "component": "Button" }, { "ref": "b", "component": "Button" } ] } ] } ] } ] }
            """, g => g.Settings.SetInt("UnlockedLevels", 5));

        Assert.True(game.Button("A").Interactable && game.Button("B").Interactable);
        Assert.Contains(game.LogLines, l => l.Level == LogLevel.Warning && l.Message.Contains("levelOpen holds 2 buttons", StringComparison.Ordinal));
        // The count follows the stored value and not the length of the button list, so it goes
        // from 5 to 6 even though no button exists for level 6.
        game.FindObjectOfType<GameLevelSelect>()!.UpgradeLevel();
        Assert.Equal(6, game.Settings.GetInt("UnlockedLevels"));
    }

    /// <summary>Clicks the video-ad reward button once the placement is ready and watches the ad to its end.</summary>
    private static void WatchVideoReward(HeadlessGame game)
    {
        var button = game.Button("Reward Button Video");
        // Waits for the placement and for the button, as an ad that is ready does not by itself
        // mean that the button takes clicks yet.
        Assert.True(game.RunUntil(() => VideoAds.IsReady(VideoAds.RewardedPlacement) && button.Interactable, 5f), "the video reward button never became clickable");
        game.Click(button);
        game.WatchAndClose();
    }
}
