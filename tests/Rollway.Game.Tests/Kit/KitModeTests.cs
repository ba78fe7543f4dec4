using System.Numerics;
using Rollway.Game.Modes;

namespace Rollway.Game.Tests.Kit;

/// <summary>The kit as the hosts see it through the mode seam.</summary>
public sealed class KitModeTests
{
    /// <summary>A kit level with a route gets the kit's bot; the menu, which has no marble, gets none.</summary>
    [Theory]
    [InlineData("KitTestScene", true)]
    [InlineData("KitTestMenu", false)]
    public void Kit_scenes_belong_to_the_kit_and_a_level_with_a_route_has_a_bot(string scene, bool bot)
    {
        using var c = new KitCourse(scene);
        var mode = GameModes.Of(c.Game.Runtime).Active;
        Assert.Equal("kit", mode.Name);
        Assert.Equal(GameOutcome.Playing, mode.Outcome);
        Assert.True(mode.HasLives);
        Assert.Equal(3, mode.LivesLeft);
        Assert.Equal(bot, mode.AttachBot());
    }

    /// <summary>A cleared level reads won, a game over failed; lives left and lost follow the game manager; the menu reads playing.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Endings_and_lives_read_through_the_seam(bool clear)
    {
        using var c = new KitCourse();
        var modes = GameModes.Of(c.Game.Runtime);
        c.Playing();
        c.Fall();
        c.Game.RunSeconds(c.Manager.deathPause + 0.1f);
        Assert.Equal((2, 1), (modes.Active.LivesLeft, modes.Active.LivesLost));
        c.Playing();
        if (clear)
        {
            c.RollInto(new Vector3(0, 2.6f, 72));
            Assert.Equal(GameOutcome.Won, modes.Active.Outcome);
        }
        else
        {
            c.Fall();
            c.Game.RunSeconds(c.Manager.deathPause + 0.1f);
            c.Playing();
            c.Fall();
            Assert.Equal(GameOutcome.Failed, modes.Active.Outcome);
            Assert.Equal((0, 3), (modes.Active.LivesLeft, modes.Active.LivesLost));
        }
        c.Manager.OnMenuButtonPress();
        c.Game.RunFrame();
        Assert.Equal("KitTestMenu", c.Game.ActiveScene.Name);
        Assert.Equal(GameOutcome.Playing, modes.Active.Outcome);
        // A new game raises the lives again; that is no loss.
        c.GameManager.playerLives = 3;
        c.Game.RunFrame();
        Assert.Equal(clear ? 1 : 3, modes.Active.LivesLost);
    }

    /// <summary>
    /// The kit's marks of progress, which the soak reads as getting on: a checkpoint passed, a life lost, a level
    /// cleared, each once; a level is "in level", the menu is not; the kit stores no progress.
    /// </summary>
    [Fact]
    public void Checkpoints_deaths_and_clears_are_marks_of_progress()
    {
        using var c = new KitCourse();
        var mode = GameModes.Of(c.Game.Runtime).Active;
        Assert.True(mode.InLevel);
        Assert.Null(mode.StoredProgress);
        c.Playing();
        Assert.Equal(0, mode.Milestones);
        c.RollInto(new Vector3(0, 0.6f, 14));
        Assert.Equal(1, mode.Milestones);
        c.RollInto(new Vector3(0, 0.6f, 14));
        Assert.Equal(1, mode.Milestones);
        c.Fall();
        Assert.Equal(2, mode.Milestones);
        c.Game.RunSeconds(c.Manager.deathPause + 0.1f);
        c.Playing();
        c.RollInto(new Vector3(0, 2.6f, 72));
        c.Game.RunSeconds(2f);
        Assert.Equal(3, mode.Milestones);
        c.Manager.OnMenuButtonPress();
        c.Game.RunFrame();
        Assert.False(GameModes.Of(c.Game.Runtime).Active.InLevel);
        Assert.Equal(3, mode.Milestones);
    }
}
