using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Physics;
using Rollway.Game.Kit.Core;

namespace Rollway.Game.Tests.Kit.Core;

public sealed class ZephSceneManagerTests : IDisposable
{
    private readonly KitCourse c = new();

    public void Dispose() => c.Dispose();

    private SceneObject Spawn(string name) => c.Game.Find(name, includeInactive: true)!;

    /// <summary>
    /// Every life starts with the countdown: nothing for 1 s, then "3", "2", "1" a second apart with the beep, "GO!"
    /// at 4 s with the start sound, the tilt taken as level and control handed over, and the label cleared at 5 s.
    /// </summary>
    [Fact]
    public void The_countdown_runs_3_2_1_GO_and_hands_over_at_4_seconds()
    {
        var tilt = new Vector3(0.1f, -0.4f, -0.9f);
        c.Input.Accelerometer = tilt;
        var seen = new List<(string Text, double At, bool Locked, int Beeps, int Starts)>();
        string last = c.Info;
        Assert.Equal("", last);
        Assert.True(c.Manager.inputLocked);
        while (c.Game.Time.NowPrecise < 5.5)
        {
            c.Game.RunFrame();
            if (c.Info != last)
            {
                last = c.Info;
                seen.Add((last, Math.Round(c.Game.Time.NowPrecise, 2), c.Manager.inputLocked, c.SoundCount("countdown"), c.SoundCount("start")));
            }
        }
        Assert.Equal(
            [("3", 1.0, true, 1, 0), ("2", 2.0, true, 2, 0), ("1", 3.0, true, 3, 0), ("GO!", 4.0, false, 3, 1), ("", 5.0, false, 3, 1)],
            seen);
        Assert.Equal(tilt, c.Player.zeroAc);
    }

    /// <summary>
    /// The marble is put on the target raised by (marble half height − target half height + 0.1): a target as tall as
    /// the marble puts it 0.1 above the target's position; a taller one lower; a target without a collider counts 0
    /// and writes one error line naming it.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.1f)]
    [InlineData(3f, -0.9f)]
    [InlineData(0.2f, 0.5f)]
    [InlineData(0f, 0.6f)]
    public void The_marble_is_placed_by_the_two_half_heights(float targetHeight, float offset)
    {
        var target = c.Game.CreateObject("Test Target");
        target.Transform.Position = new Vector3(20, 5, 0);
        target.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        if (targetHeight > 0)
        {
            var box = target.AddComponent<BoxCollider>();
            box.Size = new Vector3(1, targetHeight, 1);
            box.IsTrigger = true;
        }
        c.Game.RunFrame();
        c.Manager.ResetScene(target);
        Assert.True(Vector3.Distance(new Vector3(20, 5 + offset, 0), c.Marble.Transform.Position) < 1e-4f, $"the marble is at {c.Marble.Transform.Position}");
        bool error = c.Errors.Any(e => e.Contains("Test Target", StringComparison.Ordinal) && e.Contains("no collider", StringComparison.Ordinal));
        Assert.Equal(targetHeight == 0, error);
        // The camera was put behind the target, which faces +x: the camera is on the marble's −x side.
        Assert.True(c.Camera.Transform.Position.X < c.Marble.Transform.Position.X - 3f);
    }

    /// <summary>
    /// A fall with lives left: the fall text for deathPause seconds, then the marble is stopped and put on the
    /// current spawn point, alive, the level objects go back to their saved state, and the full countdown runs again.
    /// </summary>
    [Fact]
    public void A_fall_shows_its_text_then_respawns_restores_and_counts_down_again()
    {
        c.Playing();
        var crate = c.Game.Find("Crate A")!;
        var crateStart = crate.Transform.Position;
        crate.Transform.Position += new Vector3(0, 0, 3);
        c.Fall();
        Assert.True(c.Player.dead);
        Assert.Equal("Oops! You fell off.", c.Info);
        Assert.True(c.Manager.inputLocked);
        c.Game.RunSeconds(c.Manager.deathPause - 0.1f);
        Assert.Equal("Oops! You fell off.", c.Info);
        Assert.True(c.Player.dead);
        Assert.True(c.Game.RunUntil(() => !c.Player.dead, 0.2f));
        double placed = c.Game.Time.NowPrecise;
        Assert.Equal("", c.Info);
        Assert.True(Vector3.Distance(KitCourse.Start, c.Marble.Transform.Position) < 0.15f);
        // Stopped: the fall's speed is gone (only the 0.1 m drop onto the start remains).
        Assert.True(new Vector2(c.Body.Velocity.X, c.Body.Velocity.Z).Length() < 0.05f && c.Body.Velocity.Y > -1.5f, $"the marble moves at {c.Body.Velocity}");
        Assert.True(Vector3.Distance(crateStart, crate.Transform.Position) < 0.05f, "the crate was not put back");
        Assert.True(c.Manager.inputLocked);
        c.PastCountdown();
        Assert.Equal(4.0, c.Game.Time.NowPrecise - placed, 0.05);
        Assert.Equal(2, c.GameManager.playerLives);
    }

    /// <summary>
    /// Passing the checkpoint at index 3 and then the one at index 2: the furthest rule keeps 3 and saves once, the
    /// recent rule moves back to 2 and saves at each pass, the random rule never moves and never saves.
    /// </summary>
    [Theory]
    [InlineData(SpawnMethod.SpawnFurthest, 3, 1)]
    [InlineData(SpawnMethod.SpawnRecent, 2, 2)]
    [InlineData(SpawnMethod.RandomSpawn, 0, 0)]
    public void Checkpoint_passes_move_the_spawn_point_by_the_spawn_method(SpawnMethod method, int ends, int saves)
    {
        var probe = c.Game.CreateObject("Probe").AddComponent<SaveCounter>();
        c.Manager.spawnMethod = method;
        c.PastCountdown();
        // Registered and saved at its start (a switchable object saves once more for its own flag).
        Assert.Equal(2, probe.saves);
        probe.saves = 0;
        c.RollInto(Spawn("Checkpoint 3").Transform.Position);
        c.RollInto(Spawn("Checkpoint 2").Transform.Position);
        Assert.True(Spawn("Checkpoint 2").GetComponent<ZephCheckPoint>()!.passed);
        Assert.Equal(ends, c.Manager.currSpawnPoint);
        Assert.Equal(saves, probe.saves);
    }

    /// <summary>
    /// Fault: under the recent rule a checkpoint missing from spawnPoints made the spawn point −1, and the next
    /// respawn indexed outside the list. The pass is ignored with one error line naming the checkpoint; the respawn
    /// goes to the spawn point before it.
    /// </summary>
    [Fact]
    public void A_checkpoint_missing_from_the_list_does_not_break_the_next_respawn()
    {
        c.Manager.spawnMethod = SpawnMethod.SpawnRecent;
        c.Manager.spawnPoints.RemoveAt(2);
        c.PastCountdown();
        c.RollInto(Spawn("Checkpoint 1").Transform.Position);
        Assert.Equal(1, c.Manager.currSpawnPoint);
        c.RollInto(Spawn("Checkpoint 2").Transform.Position);
        Assert.Equal(1, c.Manager.currSpawnPoint);
        Assert.Single(c.Errors, e => e.Contains("Checkpoint 2", StringComparison.Ordinal) && e.Contains("spawnPoints", StringComparison.Ordinal));
        Assert.Equal(2, c.SoundCount("checkpoint"));
        c.Fall();
        c.Game.RunSeconds(c.Manager.deathPause + 0.1f);
        Assert.True(Vector3.Distance(new Vector3(0, 0.6f, 14), c.Marble.Transform.Position) < 0.15f);
    }

    /// <summary>A level with one spawn point sends every respawn back to it, whatever the rule; the random rule draws every index.</summary>
    [Theory]
    [InlineData(SpawnMethod.SpawnFurthest)]
    [InlineData(SpawnMethod.SpawnRecent)]
    [InlineData(SpawnMethod.RandomSpawn)]
    public void One_spawn_point_takes_every_respawn(SpawnMethod method)
    {
        c.Manager.spawnMethod = method;
        c.Manager.spawnPoints.RemoveRange(1, 3);
        c.PastCountdown();
        c.RollInto(Spawn("Checkpoint 1").Transform.Position);
        c.GameManager.playerLives = 10;
        for (int life = 0; life < 3; life++)
        {
            c.PastCountdown();
            c.Fall();
            c.Game.RunSeconds(c.Manager.deathPause + 0.1f);
            Assert.Equal(0, c.Manager.currSpawnPoint);
            Assert.True(Vector3.Distance(KitCourse.Start, c.Marble.Transform.Position) < 0.15f);
        }
    }

    [Fact]
    public void The_random_rule_draws_every_spawn_point()
    {
        c.Manager.spawnMethod = SpawnMethod.RandomSpawn;
        c.GameManager.playerLives = 100;
        c.PastCountdown();
        var drawn = new HashSet<int>();
        for (int life = 0; life < 30; life++)
        {
            c.Manager.HandlePlayerDeath();
            c.Game.RunSeconds(c.Manager.deathPause + 0.1f);
            drawn.Add(c.Manager.currSpawnPoint);
        }
        Assert.Equal([0, 1, 2, 3], drawn.Order());
    }

    /// <summary>The lives label: "Lives: " and the count every frame, "Lives: 0" at game over, empty in the menu.</summary>
    [Fact]
    public void The_lives_label_shows_the_count_every_frame()
    {
        c.Game.RunFrame();
        Assert.Equal("Lives: 3", c.Lives);
        c.GameManager.playerLives = 12;
        c.Game.RunFrame();
        Assert.Equal("Lives: 12", c.Lives);
        c.Playing();
        c.GameManager.playerLives = 1;
        c.Fall();
        Assert.Equal("Game Over", c.Info);
        Assert.Equal("Lives: 0", c.Lives);
        c.Manager.mainMenu = true;
        c.Game.RunFrame();
        Assert.Equal("", c.Lives);
    }

    /// <summary>Game over: the text, the main-menu button and no "other" button; the lives label stays at 0 until the menu.</summary>
    [Fact]
    public void Game_over_offers_only_the_main_menu()
    {
        c.Playing();
        c.GameManager.playerLives = 1;
        c.Fall();
        c.Game.RunSeconds(5f);
        Assert.True(c.Manager.menuButton!.ActiveSelf);
        Assert.False(c.Manager.otherButton!.ActiveSelf);
        Assert.Equal("Game Over", c.Info);
        c.Game.Click(c.Game.Button("smMainMenuButton"));
        Assert.True(c.Game.RunUntil(() => c.Game.ActiveScene.Name == "KitTestMenu", 1f));
        Assert.Equal((0, 3), (c.GameManager.currentScene, c.GameManager.playerLives));
    }

    /// <summary>
    /// The level end: the text, the marble rises, the main-menu button; before the last level "Next Level" is offered
    /// and pressing it loads the next level; on the last level the progress is reset at once, before any press.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void The_level_end_offers_the_next_level_or_resets_after_the_last(int level, bool next)
    {
        c.GameManager.currentScene = level;
        c.GameManager.playerLives = 2;
        c.Playing();
        c.RollInto(new Vector3(0, 2.6f, 72));
        Assert.Equal("Level Cleared!", c.Info);
        Assert.True(c.Camera.levelCleared);
        Assert.True(c.Manager.inputLocked);
        Assert.Equal(1, c.SoundCount("finish"));
        Assert.True(c.Manager.menuButton!.ActiveSelf);
        Assert.Equal(next, c.Manager.otherButton!.ActiveSelf);
        if (next)
        {
            Assert.Equal("Next Level", c.Manager.otherButtonText!.Value);
            Assert.Equal((0, 2), (c.GameManager.currentScene, c.GameManager.playerLives));
            int loads = c.Game.Runtime.Scenes.LoadCount;
            c.Game.Click(c.Game.Button("smOtherButton"));
            Assert.Equal(1, c.SoundCount("click"));
            Assert.True(c.Game.RunUntil(() => c.Game.Runtime.Scenes.LoadCount > loads, 1f));
            Assert.Equal((1, 2), (c.GameManager.currentScene, c.GameManager.playerLives));
        }
        else
        {
            Assert.Equal((0, 3), (c.GameManager.currentScene, c.GameManager.playerLives));
        }
    }

    /// <summary>The main-menu button resets the progress only at exactly 0 lives, then loads the menu.</summary>
    [Theory]
    [InlineData(0, 0, 3)]
    [InlineData(1, 1, 1)]
    [InlineData(-1, 1, -1)]
    public void The_menu_button_resets_only_at_exactly_no_lives(int lives, int sceneAfter, int livesAfter)
    {
        c.GameManager.currentScene = 1;
        c.GameManager.playerLives = lives;
        c.Manager.OnMenuButtonPress();
        c.Game.RunFrame();
        Assert.Equal("KitTestMenu", c.Game.ActiveScene.Name);
        Assert.Equal((sceneAfter, livesAfter), (c.GameManager.currentScene, c.GameManager.playerLives));
    }

    /// <summary>Without a player the reset does nothing: no placement, no restore, no countdown.</summary>
    [Fact]
    public void Without_a_player_the_reset_does_nothing()
    {
        c.PastCountdown();
        var marble = c.Marble.Transform.Position;
        c.Manager.inputLocked = true;
        c.Manager.player = null;
        c.Manager.ResetScene(Spawn("Checkpoint 2"));
        c.Game.RunSeconds(5f);
        Assert.Equal(marble.Z, c.Marble.Transform.Position.Z, 0.1f);
        Assert.True(c.Manager.inputLocked);
        Assert.Equal("", c.Info);
    }
}
