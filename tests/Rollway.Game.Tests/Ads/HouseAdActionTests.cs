using System.Numerics;
using Rollway.Engine.Hosting;
using Rollway.Engine.UI;
using Rollway.Game.Ads;
using Rollway.Game.BallRun;
using Rollway.Platform;
using Rollway.Platform.Ads;

namespace Rollway.Game.Tests.Ads;

/// <summary>
/// A house ad's call to action leads where it says (a level if it is open, else the level list; the level list; the
/// marble kit's menu), and never opens a level by itself. The real content: the main menu and the build's scenes.
/// </summary>
public sealed class HouseAdActionTests
{
    private static Vector2 Panel(HeadlessGame game, string name) => ((RectTransform)game.Find(name, includeInactive: true)!.Transform).AnchoredPosition;

    /// <summary>Unlocked: the stored "UnlockedLevels" before (0 is a fresh install, where level 1 is open).</summary>
    [Theory]
    [InlineData("level 1", 0, "Level01", null)]
    [InlineData("level 5", 5, "Level05", null)]
    [InlineData("level 7", 3, "MainMenu", "Level 7 opens once you win level 6")]
    [InlineData("level 2", 1, "MainMenu", "Level 2 opens once you win level 1")]
    [InlineData("level list", 4, "MainMenu", null)]
    [InlineData("scene KitMenu", 1, "KitMenu", null)]
    public void A_call_to_action_leads_where_it_says_and_never_unlocks(string action, int unlocked, string scene, string? toast)
    {
        using var game = HeadlessGame.Start(new HeadlessOptions { Platform = RuntimePlatform.Android });
        game.Settings.SetInt("UnlockedLevels", unlocked);
        game.LoadScene("Level03");
        game.RunFrames(3);
        MyCheckPointsManager.instance!.playerLastPosition = new Vector3(4, 1, 20);
        HouseAdActions.Carry(game.Runtime, AdAction.Parse(action, game.Runtime.Scenes.BuildList, out _)!);
        game.RunSeconds(1f);
        Assert.Equal(scene, game.ActiveScene.Name);
        Assert.Equal(unlocked, game.Settings.GetInt("UnlockedLevels"));
        // Nothing of the level left carries over: no checkpoint, no retry.
        Assert.Equal(Vector3.Zero, MyCheckPointsManager.instance!.playerLastPosition);
        if (scene == "MainMenu")
        {
            // The menu opens straight on its level list, as a level's Levels button has it.
            Assert.Equal(Vector2.Zero, Panel(game, "Level Panel"));
            Assert.Equal(0, game.Settings.GetInt("LevelButtons"));
        }
        Assert.Equal(toast is null ? [] : [toast], game.Dialogs.Toasts.Select(t => t.Text));
    }

    /// <summary>
    /// The whole road in the menu: an interstitial shows, the player presses its call to action early, and only once
    /// the ad is closed does the game go where the creative said.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_menus_interstitial_leads_on_only_after_it_is_closed(int seed)
    {
        using var g = HeadlessGame.Start(new HeadlessOptions { Platform = RuntimePlatform.Android, Seed = seed });
        g.Settings.SetInt("ToggleAdVal", 1);
        g.Settings.SetInt("UnlockedLevels", 10);
        g.LoadScene(0);
        g.RunSeconds(3f);
        AdsTest.Instance!.ToggleAdSocialDisplayInt();
        g.RunFrame();
        var showing = g.Ads.Showing;
        Assert.NotNull(showing);
        var action = showing.Creative.Action;
        g.Click(showing.CallToActionButton!);
        g.RunSeconds(1f);
        Assert.Equal("MainMenu", g.ActiveScene.Name);
        g.RunSeconds(1.2f);
        g.Click(showing.CloseButton!);
        g.RunSeconds(1f);
        string expected = action.Kind switch
        {
            AdActionKind.Level => $"Level{action.Level:00}",
            AdActionKind.Scene => action.Scene,
            _ => "MainMenu",
        };
        Assert.Equal(expected, g.ActiveScene.Name);
        Assert.Equal([showing.Creative], g.Ads.CallsToAction);
    }

    /// <summary>Every house ad of the real inventory leads somewhere: one of the ten levels, the level list, or a scene that loads.</summary>
    [Fact]
    public void Every_house_ad_promotes_what_the_game_has()
    {
        using var game = HeadlessGame.Start();
        var creatives = game.Ads.Inventory.Creatives;
        int inFile = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(game.Runtime.Content.Root, AdInventory.File)))
            .RootElement.GetProperty("creatives").GetArrayLength();
        Assert.Equal(inFile, creatives.Count);
        Assert.DoesNotContain(game.LogLines, l => l.Level != Rollway.Engine.LogLevel.Info);
        Assert.All(creatives, c =>
        {
            Assert.NotEqual(AdActionKind.None, c.Action.Kind);
            if (c.Action.Kind == AdActionKind.Level)
            {
                Assert.InRange(c.Action.Level, 1, Rollway.Game.Menus.GameLevelSelect.LevelCount);
            }
        });
        foreach (var scene in creatives.Where(c => c.Action.Kind == AdActionKind.Scene).Select(c => c.Action.Scene).Distinct())
        {
            game.LoadScene(scene);
            game.RunFrames(3);
            Assert.Equal(scene, game.ActiveScene.Name);
        }
        Assert.DoesNotContain(game.LogLines, l => l.Level == Rollway.Engine.LogLevel.Error);
    }
}
