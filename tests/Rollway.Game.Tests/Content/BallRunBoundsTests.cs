using Rollway.Engine.Hosting;
using Rollway.Engine.Physics;
using Rollway.Game.BallRun;
using Rollway.Game.Tests.Support;

namespace Rollway.Game.Tests.Content;

/// <summary>
/// The kit's scenes follow Level10 in the build list, so a ball-run load past build index 10 would start the kit by
/// accident: nothing of the ball-run (the level list, its buttons and rewards, the next-level button, the unlock
/// count) starts one, whatever the stored progress says.
/// </summary>
public sealed class BallRunBoundsTests
{
    [Fact]
    public void The_kit_follows_the_ten_levels_in_the_build_list()
    {
        using var game = HeadlessGame.Start();
        var names = game.Runtime.Scenes.BuildList.Names;
        Assert.Equal(["KitMenu", "KitLevel1", "KitLevel2", "KitLevel3", "KitLevel4", "KitLevel5"], names.Skip(11).Take(6));
    }

    /// <summary>The level list's select button, whatever count of open levels is stored, loads one of the ten levels.</summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(10, 10)]
    [InlineData(11, 10)]
    [InlineData(1000, 10)]
    [InlineData(int.MaxValue, 10)]
    public void Select_loads_one_of_the_ten_levels_whatever_is_stored(int stored, int loads)
    {
        using var game = Start(stored, out var loaded);
        game.OpenLevels();
        game.Click(game.Button("Select Button"));
        Assert.True(game.RunUntil(() => game.ActiveScene.Name != "MainMenu", 3f));
        Assert.Equal([loads], loaded);
    }

    /// <summary>With every level open, each level button chooses its own level; a rewarded unlock at ten stays at ten.</summary>
    [Fact]
    public void Level_buttons_and_rewards_stay_within_the_ten_levels()
    {
        using var game = Start(10, out var loaded);
        game.OpenLevels();
        var select = game.LevelSelect();
        for (int n = 1; n <= 10; n++)
        {
            game.Click(game.Button($"Level Button {n}"));
            Assert.Equal(n, select.selectedLevel);
        }
        select.UpgradeLevel();
        Assert.Equal((10, 10), (select.selectedLevel, game.Settings.GetInt("UnlockedLevels")));
        game.Click(game.Button("Select Button"));
        Assert.True(game.RunUntil(() => game.ActiveScene.Name != "MainMenu", 3f));
        Assert.Equal([10], loaded);
    }

    /// <summary>Winning the last level keeps the unlock count at ten, and its Next button goes to the main menu.</summary>
    [Theory]
    [InlineData(10)]
    [InlineData(12)]
    public void The_last_level_leads_back_to_the_menu(int stored)
    {
        using var game = Start(stored, out var loaded);
        game.LoadScene("Level10");
        game.RunFrames(2);
        var ball = game.FindWithTag("Player")!;
        ball.Transform.Teleport(game.FindWithTag("WinPoint")!.Transform.Position);
        ball.GetComponent<RigidBody>()!.Velocity = default;
        Assert.True(game.RunUntil(() => UIManager.isGameWin, 2f));
        Assert.True(game.RunUntil(() => game.Find("Next Button") is not null, 4f));
        Assert.Equal(stored, game.Settings.GetInt("UnlockedLevels"));
        game.Click(game.Button("Next Button"));
        Assert.True(game.RunUntil(() => game.ActiveScene.Name == "MainMenu", 3f));
        Assert.Equal([10, 0], loaded);
    }

    /// <summary>The real game with "UnlockedLevels" stored, on the main menu; <paramref name="loaded"/> gathers the build index of every scene loaded.</summary>
    private static HeadlessGame Start(int stored, out List<int> loaded)
    {
        var game = HeadlessGame.Start();
        var indices = new List<int>();
        loaded = indices;
        game.Settings.SetInt("UnlockedLevels", stored);
        game.LoadScene("MainMenu");
        game.Runtime.Scenes.SceneLoaded += s => indices.Add(s.BuildIndex);
        game.RunFrames(2);
        return game;
    }
}
