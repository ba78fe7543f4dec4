using Rollway.Engine.Hosting;
using Rollway.Game.BallRun;
using Rollway.Game.Modes;
using Rollway.Game.Tests.BallRun;

namespace Rollway.Game.Tests.Modes;

public sealed class GameModesTests
{
    /// <summary>The ball-run's menu, levels and test scenes are its own; the sandbox and the showcase belong to no mode.</summary>
    [Theory]
    [InlineData("MainMenu", "ball-run")]
    [InlineData("Level01", "ball-run")]
    [InlineData("Level10", "ball-run")]
    [InlineData("BallRunTestCourse", "ball-run")]
    [InlineData("MenuTestScene", "ball-run")]
    [InlineData("Sandbox", "none")]
    [InlineData("PlatformShowcase", "none")]
    public void Each_scene_finds_its_mode(string scene, string mode)
    {
        using var game = HeadlessGame.Start();
        var modes = GameModes.Of(game.Runtime);
        Assert.Same(modes.None, modes.Active);
        game.LoadScene(scene);
        game.RunFrames(2);
        Assert.Equal(mode, modes.Active.Name);
        Assert.Equal(GameOutcome.Playing, modes.Active.Outcome);
        Assert.False(modes.Active.HasLives);
        Assert.Equal((0, 0), (modes.Active.LivesLeft, modes.Active.LivesLost));
    }

    /// <summary>
    /// A level's win or failure reads through the seam; the menu it leads to reads playing again, although the
    /// ball-run's flags stay set until the next level starts.
    /// </summary>
    [Theory]
    [InlineData(true, GameOutcome.Won, "Win Panel")]
    [InlineData(false, GameOutcome.Failed, "Failed Panel")]
    public void A_level_outcome_reads_through_the_seam_until_the_menu(bool win, GameOutcome expected, string panel)
    {
        using var c = new Course();
        var modes = GameModes.Of(c.Game.Runtime);
        c.Game.RunFrames(5);
        Assert.Equal(GameOutcome.Playing, modes.Active.Outcome);
        if (win)
        {
            c.Win();
        }
        else
        {
            c.Fail();
        }
        Assert.Equal(expected, modes.Active.Outcome);
        Assert.True(c.Game.RunUntil(() => c.Shown(panel), 3f));
        c.Click("Menu Button");
        Assert.True(c.Game.RunUntil(() => c.Game.ActiveScene.Name == "MainMenu", 10f));
        Assert.True(UIManager.isGameWin || UIManager.isGameFailed);
        Assert.Equal("ball-run", modes.Active.Name);
        Assert.Equal(GameOutcome.Playing, modes.Active.Outcome);
    }

    /// <summary>A ball-run level is "in level" and its menu is not; the ball-run's stored progress is "UnlockedLevels"; a scene of no mode has neither.</summary>
    [Theory]
    [InlineData("MainMenu", false, 4)]
    [InlineData("Level01", true, 4)]
    [InlineData("Sandbox", false, null)]
    public void Levels_and_stored_progress_read_through_the_seam(string scene, bool inLevel, int? stored)
    {
        using var game = HeadlessGame.Start();
        game.Settings.SetInt("UnlockedLevels", 4);
        game.LoadScene(scene);
        game.RunFrames(2);
        var mode = GameModes.Of(game.Runtime).Active;
        Assert.Equal((inLevel, stored, 0), (mode.InLevel, mode.StoredProgress, mode.Milestones));
    }

    /// <summary>The ball-run's bot is a level's route bot; a level without a route and a scene of no mode get none.</summary>
    [Theory]
    [InlineData("Level01", true)]
    [InlineData("BallRunTestCourse", false)]
    [InlineData("Sandbox", false)]
    public void A_bot_is_attached_where_the_mode_has_one(string scene, bool attached)
    {
        using var game = HeadlessGame.Start();
        game.LoadScene(scene);
        Assert.Equal(attached, GameModes.Of(game.Runtime).Active.AttachBot());
        Assert.Equal(attached, game.FindObjectOfType<RouteBot>() is not null);
    }

    /// <summary>With bots on every load, the bot of the level that loads drives it to its win.</summary>
    [Fact]
    public void Bots_on_every_load_win_a_level()
    {
        using var game = HeadlessGame.Start();
        GameModes.AttachBotOnEveryLoad(game.Runtime);
        game.LoadScene("Level01");
        var mode = GameModes.Of(game.Runtime).Active;
        Assert.True(game.RunUntil(() => mode.Outcome != GameOutcome.Playing, 60f));
        Assert.Equal(GameOutcome.Won, mode.Outcome);
    }
}
