/*
 * Checks the shipped scenes against what the game's code expects of them, by loading them in a
 * headless game and inspecting the live objects. Each test starts and disposes its own game, so no
 * scene or log carries over between tests. The checks go from the build list, through a load and
 * short run of every scene, to the objects and references within each level, and end with the
 * obstacles the ten levels offer together.
 */
using Rollway.Engine;
using Rollway.Engine.Hosting;
using Rollway.Engine.Physics;
using Rollway.Game.Ads;
using Rollway.Game.BallRun;

namespace Rollway.Game.Tests.Content;

/// <summary>The content is what players play: every scene loads, and every level holds what the scripts look up.</summary>
public sealed class ContentTests
{
    /// <summary>
    /// Fixes the order as well as the names, since a level's build index doubles as its number. The
    /// 00 format pads to two digits, so 1 gives Level01 and 10 gives Level10; Take(11) leaves later
    /// scenes out of the comparison.
    /// </summary>
    [Fact]
    public void Build_indices_0_to_10_are_the_menu_and_the_ten_levels()
    {
        using var game = HeadlessGame.Start();
        var names = game.Runtime.Scenes.BuildList.Names;
        Assert.Equal(["MainMenu", .. Enumerable.Range(1, 10).Select(i => $"Level{i:00}")], names.Take(11));
    }

    [Fact]
    public void Every_scene_loads_and_runs_without_an_error_line()
    {
        using var game = HeadlessGame.Start();
        foreach (var name in game.Runtime.Scenes.BuildList.Names)
        {
            game.LoadScene(name);
            // Running on for two seconds also catches errors that scripts log after loading, in
            // their first frames.
            game.RunSeconds(2f);
            var errors = game.LogLines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToArray();
            Assert.True(errors.Length == 0, $"{name}: {string.Join(" | ", errors)}");
        }
    }

    [Theory]
    [MemberData(nameof(LevelRouteTests.Levels), MemberType = typeof(LevelRouteTests))]
    public void A_level_holds_everything_its_scripts_look_up(string level)
    {
        using var game = HeadlessGame.Start();
        game.LoadScene(level);
        string where = level;

        Assert.Single(game.FindObjectsOfType<GCameraController>());
        Assert.Single(game.FindObjectsOfType<UIManager>());
        var ball = game.FindWithTag("Player");
        Assert.NotNull(ball);
        // The tag alone is not enough: a rocking plank reacts to an object whose name contains
        // "Player".
        Assert.Contains("Player", ball.Name, StringComparison.Ordinal);
        Assert.NotNull(ball.GetComponent<GPlayerController>());
        Assert.NotNull(ball.GetComponent<GroundCheck>());
        Assert.NotNull(ball.GetComponent<PlayerPos>());
        Assert.NotNull(ball.GetComponent<Engine.Audio.AudioSource>());
        Assert.NotNull(game.FindWithTag("MainCamera")?.GetComponent<Engine.Rendering.Camera>());
        Assert.NotNull(game.FindWithTag("Checkpoint")?.GetComponent<MyCheckPointsManager>());
        Assert.NotNull(MyAnalyticsTracker.Instance);
        Assert.NotNull(AdsTest.Instance);
        Assert.Same(ball.Transform, game.FindObjectOfType<GCameraController>()!.target);

        var ui = game.FindObjectOfType<UIManager>()!;
        // Same, not just NotNull: a reference to some other body would be set and still leave the
        // UI acting on the wrong object.
        Assert.Same(ball.GetComponent<RigidBody>(), ui.rb);
        foreach (var b in new[] { ui.buttonNext, ui.buttonRestart, ui.buttonMenu, ui.buttonRetry, ui.buttonLevels, ui.buttonPaused, ui.buttonResume })
        {
            Assert.NotNull(b);
        }
        Assert.True(ui.lifeCounter.Length >= 3, where);
        Assert.Equal(3, ui.gameControlsRight.Length);
        Assert.Equal(3, ui.gameControlsLeft.Length);
        Assert.NotNull(ui.winSoundClip);
        Assert.NotNull(ui.failSoundClip);

        var win = game.Runtime.FindAllWithTag("WinPoint");
        Assert.Single(win);
        // The ?. yields null when there is no collider, and Assert.True fails on null, so this
        // demands both a collider and its trigger flag.
        Assert.True(win[0].GetComponent<Collider>()?.IsTrigger, $"{where}: the win point must be a trigger");
        Assert.NotEmpty(game.Runtime.FindAllWithTag("water"));
        foreach (var w in game.Runtime.FindAllWithTag("water"))
        {
            Assert.True(w.GetComponent<Collider>()?.IsTrigger, $"{where}: water {w.Name} must be a trigger");
        }
        foreach (var pad in game.FindObjectsOfType<Collider>().Where(c => c.Object.Name == "SpeedUp"))
        {
            Assert.True(pad.IsTrigger, $"{where}: a speed pad must be a trigger");
        }
        foreach (var deck in game.Runtime.FindAllWithTag("MoveLeftRight"))
        {
            // The ball riding a ferry becomes a child of the ferry, the deck's parent, so a deck
            // at the scene root would have nothing to attach it to.
            Assert.NotNull(deck.Transform.Parent);
            Assert.NotNull(deck.GetComponent<Collider>());
        }
        foreach (var check in game.FindObjectsOfType<MyCheckPointCheck>())
        {
            Assert.NotNull(check.Transform.Parent);
            Assert.True(check.GetComponent<Collider>()?.IsTrigger, $"{where}: a checkpoint gate must be a trigger");
        }
        // The menu is index 0, so the index equals the level number: 3 is Level03. Levels 1 and 2
        // may have any number of checkpoints, even none.
        int index = game.ActiveScene.BuildIndex;
        int checkpoints = game.FindObjectsOfType<MyCheckPointCheck>().Length;
        if (index >= 3)
        {
            Assert.True(checkpoints >= 2, $"{where} has {checkpoints} checkpoints; from level 3 on each has at least two");
        }
        if (index == 1)
        {
            Assert.NotNull(game.FindObjectOfType<InfoRotateCamera>());
        }
    }

    [Fact]
    public void The_ten_levels_use_every_obstacle_and_at_least_four_timers()
    {
        using var game = HeadlessGame.Start();
        var seen = new HashSet<string>();
        int timed = 0;
        for (int i = 1; i <= 10; i++)
        {
            game.LoadScene($"Level{i:00}");
            // Inactive objects count too, so an obstacle that starts switched off is still seen.
            // GetType gives the concrete class, whose name must match an entry in the required
            // list.
            foreach (var s in game.FindObjectsOfType<Script>(includeInactive: true))
            {
                seen.Add(s.GetType().Name);
            }
            // Hurdles, speed pads and ferries are recognised by tag or name rather than by script,
            // so they enter the set under labels that must match the required list exactly.
            if (game.Runtime.FindAllWithTag("Hadles").Length > 0)
            {
                seen.Add("hurdle");
            }
            if (game.Find("SpeedUp") is not null)
            {
                seen.Add("speed pad");
            }
            if (game.Runtime.FindAllWithTag("MoveLeftRight").Length > 0)
            {
                seen.Add("ferry");
            }
            // Counts timed levels, not timers: a level with two TimerScripts still adds 1.
            timed += game.FindObjectOfType<TimerScript>() is null ? 0 : 1;
        }
        string[] required =
        [
            "CollapserObject", "WoodMove", "ContMovement", "MoveTween", "MoveTweenDelay", "PingPongMoveToObj", "MovingObsCheck",
            "RotateObjects", "SelfDestroyScript", "AnimationSpeedController", "MyCheckPointCheck", "hurdle", "speed pad", "ferry",
        ];
        // Except leaves the required names that no level supplied, so a failure lists what is
        // missing; additional scripts in the set do no harm.
        Assert.Empty(required.Except(seen));
        Assert.True(timed >= 4, $"{timed} levels are timed");
    }
}
