using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Audio;
using Rollway.Engine.Hosting;
using Rollway.Engine.Physics;
using Rollway.Engine.Input;
using Rollway.Game.Kit.Bot;
using Rollway.Game.Kit.Core;
using Rollway.Game.Kit.Objects;
using Rollway.Game.Modes;
using Rollway.Platform;

namespace Rollway.Game.Tests.Content;

/// <summary>
/// The kit's real content as a player meets it: its menu, its five levels one after another by "Next Level", the way
/// in from the ball-run's main menu and back, and its route bot clearing every level.
/// </summary>
public sealed class KitContentTests
{
    private static readonly string[] Levels = ["KitLevel1", "KitLevel2", "KitLevel3", "KitLevel4", "KitLevel5"];

    /// <summary>Each kit level with the game time its route bot is held to, the countdown included.</summary>
    private static readonly (string Level, float Seconds)[] StatedTimes =
    [
        ("KitTestScene", 40f),
        ("KitLevel1", 70f),
        ("KitLevel2", 85f),
        ("KitLevel3", 85f),
        ("KitLevel4", 90f),
        ("KitLevel5", 120f),
    ];

    public static TheoryData<string, float> KitLevels() => Rows(StatedTimes);

    /// <summary>The five levels (the test course steers by the stick; its deaths and respawns have tests of their own).</summary>
    public static TheoryData<string, float> TiltLevels() => Rows(StatedTimes.Where(t => t.Level.StartsWith("KitLevel", StringComparison.Ordinal)));

    private static TheoryData<string, float> Rows(IEnumerable<(string Level, float Seconds)> rows)
    {
        var data = new TheoryData<string, float>();
        foreach (var (level, seconds) in rows)
        {
            data.Add(level, seconds);
        }
        return data;
    }

    /// <summary>
    /// Each kit level is winnable: its route bot clears it within its stated game time with every life and no error
    /// line, fast enough for the level's gold (the test course has no medals).
    /// </summary>
    [Theory]
    [MemberData(nameof(KitLevels))]
    public void The_kit_bot_clears_the_level(string level, float seconds)
    {
        using var game = HeadlessGame.Start();
        game.LoadScene(level);
        var mode = GameModes.Of(game.Runtime).Active;
        Assert.Equal("kit", mode.Name);
        Assert.True(mode.AttachBot(), $"{level} has no route bot");
        var bot = game.FindObjectOfType<KitRouteBot>()!;
        bool ended = game.RunUntil(() => mode.Outcome != GameOutcome.Playing, seconds);
        var marble = game.FindObjectOfType<ZephPlayer>()!.Transform.Position;
        Assert.True(ended, $"{level}: not cleared in {seconds} s; waypoint {bot.NextWaypoint} of {bot.Route!.Waypoints.Count}, marble at {marble}");
        Assert.Equal(GameOutcome.Won, mode.Outcome);
        Assert.Equal(ZephGameManager.instance!.startingLives, mode.LivesLeft);
        Assert.Equal(0, mode.LivesLost);
        Assert.Empty(Errors(game));
        if (Levels.Contains(level))
        {
            MedalTimesCheck.BotEarnsGold(game, level, countdown: null);
        }
    }

    /// <summary>
    /// Each kit level is losable: once its bot has passed the first checkpoint, the marble rolled off the course by the
    /// tilt loses one life and is placed on the checkpoint, with every registered object as it was at the pass.
    /// </summary>
    [Theory]
    [MemberData(nameof(TiltLevels))]
    public void A_marble_rolled_off_loses_one_life_and_comes_back_at_the_checkpoint(string level, float seconds)
    {
        using var game = HeadlessGame.Start();
        game.LoadScene(level);
        var mode = GameModes.Of(game.Runtime).Active;
        game.RunFrame();
        // Registered after every object of the scene, it is saved and restored after all of them.
        var probe = game.Runtime.CreateObject("Registry Probe").AddComponent<RegistryProbe>();
        Assert.True(mode.AttachBot());
        var bot = game.FindObjectOfType<KitRouteBot>()!;
        var sm = ZephSceneManager.instance!;
        Assert.True(game.RunUntil(() => sm.currSpawnPoint >= 1, seconds), $"{level}: the bot passed no checkpoint");
        Assert.Equal(2, probe.saves); // its own first save, then the pass
        game.RunSeconds(1f);
        bot.Enabled = false;
        var player = game.FindObjectOfType<ZephPlayer>()!;
        // Brought to rest where the bot left it, so the tilt alone takes it over the edge it is steered to.
        player.Stop();
        var gm = ZephGameManager.instance!;
        int lives = gm.playerLives;
        var off = OffTheCourse(game, player.Transform.Position);
        Assert.True(off.HasValue, $"{level}: no open edge near {player.Transform.Position}");
        var cam = player.playerCamera!.Transform;
        var right = Vector3.Normalize(new Vector3(cam.Right.X, 0, cam.Right.Z));
        var forward = Vector3.Normalize(new Vector3(cam.Forward.X, 0, cam.Forward.Z));
        var tilt = new Vector2(Vector3.Dot(off!.Value, right), Vector3.Dot(off.Value, forward));
        game.Runtime.Input.SetVirtualTilt(this, tilt / MathF.Max(MathF.Abs(tilt.X), MathF.Abs(tilt.Y)));
        Assert.True(game.RunUntil(() => player.dead, 10f), $"{level}: the marble did not fall off towards {off}; it is at {player.Transform.Position}");
        game.Runtime.Input.ClearVirtualTilt(this);
        Assert.Equal(lives - 1, gm.playerLives);
        Assert.True(game.RunUntil(() => !player.dead, sm.deathPause + 1f), $"{level}: the marble was not placed again");
        var point = sm.spawnPoints[sm.currSpawnPoint]!;
        var spawn = point.Transform.Position;
        float height = 0.5f - (point.GetComponent<Collider>()!.Bounds.Size.Y / 2f) + 0.1f;
        var at = player.Transform.Position;
        Assert.True(new Vector2(at.X - spawn.X, at.Z - spawn.Z).Length() < 0.05f && MathF.Abs(at.Y - spawn.Y - height) < 0.15f,
            $"{level}: placed at {at}, not on spawn point {point.Name} at {spawn}");
        Assert.Equal(1, probe.restores);
        Assert.True(probe.mismatches.Count == 0, $"{level}: not restored: {string.Join("; ", probe.mismatches)}");
        Assert.Equal(1, mode.LivesLost);
        Assert.Empty(Errors(game));
    }

    /// <summary>A direction from <paramref name="p"/> in which the course ends (lava or nothing below) before any wall.</summary>
    private static Vector3? OffTheCourse(HeadlessGame game, Vector3 p)
    {
        var physics = game.Runtime.Physics;
        for (float d = 2f; d <= 12f; d += 0.5f)
        {
            for (int i = 0; i < 16; i++)
            {
                float a = i * MathF.PI / 8f;
                var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
                if (physics.Raycast(p, dir, d, out _))
                {
                    continue;
                }
                var below = p + (dir * d) + new Vector3(0, 3, 0);
                if (!physics.Raycast(below, -Vector3.UnitY, 30f, out var hit) || hit.Object?.GetComponent<ZephGround>() is not null)
                {
                    return dir;
                }
            }
        }
        return null;
    }

    /// <summary>Notes every registered object's state as the registry saves it (after them all) and compares as it restores.</summary>
    private sealed class RegistryProbe : DaxLevelObject
    {
        private readonly List<(DaxLevelObject Object, Vector3 Position, Quaternion Rotation, bool Active, bool? On)> saved = [];
        public readonly List<string> mismatches = [];
        public int saves;
        public int restores;

        public override void SaveCheckpointState()
        {
            base.SaveCheckpointState();
            saves++;
            saved.Clear();
            foreach (var o in DaxCheckpointManager.gameObjects)
            {
                if (o != this && o.IsAlive())
                {
                    saved.Add((o, o.Transform.Position, o.Transform.Rotation, o.Object.ActiveSelf, (o as DaxSwitchableObject)?.activated));
                }
            }
        }

        public override void RestoreCheckpointState()
        {
            base.RestoreCheckpointState();
            restores++;
            foreach (var (o, position, rotation, active, on) in saved)
            {
                float turned = 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(o.Transform.Rotation, rotation)), 0f, 1f)) * 180f / MathF.PI;
                if (Vector3.Distance(o.Transform.Position, position) > 1e-3f || turned > 0.5f || o.Object.ActiveSelf != active || (o as DaxSwitchableObject)?.activated != on)
                {
                    mismatches.Add($"{o.Object.Name} at {o.Transform.Position} turned {turned:F1}°, saved at {position}");
                }
            }
        }
    }

    /// <summary>
    /// The kit menu: no marble, so no countdown and nothing unlocked; its five interface objects and one spawn point;
    /// New Game and the way back shown, Continue hidden on a first start, Quit hidden; a game manager with the five
    /// levels, the menu's name, five lives and the click. No error line.
    /// </summary>
    [Fact]
    public void The_kit_menu_holds_what_its_scripts_use_and_counts_nothing_down()
    {
        using var game = HeadlessGame.Start();
        game.LoadScene("KitMenu");
        var sm = ZephSceneManager.instance!;
        string shown = "";
        for (int i = 0; i < 6 * 60; i++)
        {
            game.RunFrame();
            shown += sm.infoLabel!.Value;
        }
        Assert.Equal("", shown);
        Assert.True(sm.inputLocked);
        Assert.True(sm.mainMenu);
        Assert.Null(sm.player);
        Assert.Empty(game.FindObjectsOfType<ZephPlayer>());
        Assert.Single(sm.spawnPoints);
        foreach (var name in new[] { "smLivesLabel", "smInfoLabel", "smButtonText", "smOtherButton", "smMainMenuButton", "mmContinueButton", "mmQuitButton" })
        {
            Assert.NotNull(game.Find(name, includeInactive: true));
        }
        Assert.Equal("", sm.livesLabel!.Value);
        Assert.True(game.Button("New Game Button").IsActiveAndEnabled);
        Assert.True(game.Button("Back Button").IsActiveAndEnabled);
        Assert.False(game.Button("mmContinueButton").IsActiveAndEnabled);
        Assert.False(game.Button("mmQuitButton").IsActiveAndEnabled);
        var gm = ZephGameManager.instance!;
        Assert.Equal(Levels, gm.levels);
        Assert.Equal(("KitMenu", 5), (gm.mainMenu, gm.startingLives));
        Assert.Equal("click", gm.GetComponent<AudioSource>()!.Clip!.Name);
        foreach (var name in gm.levels.Append(gm.mainMenu))
        {
            Assert.True(game.Runtime.Scenes.BuildList.Contains(name), $"{name} is not in content/build.json");
        }
        // New Game is focused, so Enter starts the game.
        Assert.Same(game.Button("New Game Button"), game.Runtime.UI.FocusedButton);
        Assert.Empty(Errors(game));
    }

    /// <summary>
    /// A new game through the five levels, the bot at the wheel: "Next Level" by Enter, by the pad and by a click (the
    /// end buttons take focus), a life lost in level 2 carried over to the end, the main-menu button and Continue in
    /// between (which plays the same level again), the last clear resetting the progress, and the menu then showing
    /// no Continue.
    /// </summary>
    [Fact]
    public void A_new_game_plays_through_the_five_levels_by_Next_Level()
    {
        using var game = HeadlessGame.Start();
        var modes = GameModes.Of(game.Runtime);
        GameModes.AttachBotOnEveryLoad(game.Runtime);
        game.LoadScene("KitMenu");
        game.RunFrames(2);
        game.Click(game.Button("New Game Button"));
        for (int i = 0; i < Levels.Length; i++)
        {
            Assert.True(game.RunUntil(() => game.ActiveScene.Name == Levels[i], 2f), $"{Levels[i]} did not load; in {game.ActiveScene.Name}");
            var gm = ZephGameManager.instance!;
            Assert.Equal(i, gm.currentScene);
            Assert.Equal(i < 2 ? 5 : 4, gm.playerLives);
            if (i == 1)
            {
                // A fall in level 2: one life goes, and the bot picks the route up again.
                Assert.True(game.RunUntil(() => !ZephSceneManager.instance!.inputLocked, 6f));
                game.RunSeconds(1f);
                game.FindObjectOfType<ZephPlayer>()!.Transform.Teleport(new Vector3(40, -7, 0));
            }
            // Its stated time, and the respawn's pause and countdown after the fall.
            float stated = StatedTimes.First(t => t.Level == Levels[i]).Seconds + (i == 1 ? 8f : 0f);
            Assert.True(game.RunUntil(() => modes.Active.Outcome != GameOutcome.Playing, stated), $"{Levels[i]} was not cleared");
            Assert.Equal(GameOutcome.Won, modes.Active.Outcome);
            // The last clear starts the progress again at once: full lives.
            Assert.Equal(i < 1 || i == Levels.Length - 1 ? 5 : 4, modes.Active.LivesLeft);
            game.RunFrames(3);
            var next = game.Button("smOtherButton");
            if (i == Levels.Length - 1)
            {
                // The last level: no way on, and the progress starts again before any button.
                Assert.False(next.IsActiveAndEnabled);
                Assert.Equal((0, 5), (gm.currentScene, gm.playerLives));
                Assert.Same(game.Button("smMainMenuButton"), game.Runtime.UI.FocusedButton);
                game.Click(game.Button("smMainMenuButton"));
                break;
            }
            Assert.Equal("Next Level", ZephSceneManager.instance!.otherButtonText!.Value);
            Assert.Same(next, game.Runtime.UI.FocusedButton);
            switch (i)
            {
                case 0:
                    game.Input.PressKey(Key.Enter);
                    game.RunFrames(2);
                    break;
                case 1:
                    // Back to the menu instead: Continue is shown and focused, and plays level 2 again with the
                    // lives left; then on by the pad.
                    game.Click(game.Button("smMainMenuButton"));
                    Assert.True(game.RunUntil(() => game.ActiveScene.Name == "KitMenu", 1f));
                    game.RunFrames(2);
                    Assert.True(game.Button("mmContinueButton").IsActiveAndEnabled);
                    Assert.Same(game.Button("mmContinueButton"), game.Runtime.UI.FocusedButton);
                    Assert.Equal((1, 4), (gm.currentScene, gm.playerLives));
                    game.Input.PressKey(Key.Enter);
                    Assert.True(game.RunUntil(() => game.ActiveScene.Name == Levels[1], 2f));
                    Assert.True(game.RunUntil(() => modes.Active.Outcome == GameOutcome.Won, 90f), "level 2 was not cleared again");
                    game.RunFrames(3);
                    Assert.Same(game.Button("smOtherButton"), game.Runtime.UI.FocusedButton);
                    game.Input.PressGamepadButton(GamepadButton.South);
                    game.RunFrames(2);
                    break;
                default:
                    game.Click(next);
                    break;
            }
        }
        Assert.True(game.RunUntil(() => game.ActiveScene.Name == "KitMenu", 1f));
        game.RunFrames(2);
        Assert.False(game.Button("mmContinueButton").IsActiveAndEnabled);
        Assert.Equal(1, modes.All.Single(m => m.Name == "kit").LivesLost);
        Assert.Empty(Errors(game));
    }

    /// <summary>
    /// The main menu's "Marble Kit" button reaches the kit menu by the mouse, the keys and the pad, with the menu's
    /// click; the kit menu's way back (its button, Escape, the pad's right face button) returns to the main menu.
    /// </summary>
    [Theory]
    [InlineData("mouse")]
    [InlineData("keys")]
    [InlineData("pad")]
    public void The_main_menu_button_reaches_the_kit_menu_and_back(string by)
    {
        using var game = HeadlessGame.Start();
        game.LoadScene("MainMenu");
        game.RunFrames(2);
        var kit = game.Button("Marble Kit Button");
        switch (by)
        {
            case "mouse":
                game.Click(kit);
                break;
            case "keys":
                for (int i = 0; i < 6 && game.Runtime.UI.FocusedButton != kit; i++)
                {
                    game.Input.PressKey(Key.Down);
                    game.RunFrames(2);
                }
                Assert.Same(kit, game.Runtime.UI.FocusedButton);
                game.Input.PressKey(Key.Enter);
                game.RunFrames(2);
                break;
            default:
                for (int i = 0; i < 6 && game.Runtime.UI.FocusedButton != kit; i++)
                {
                    game.Input.PressGamepadButton(GamepadButton.DpadDown);
                    game.RunFrames(2);
                }
                Assert.Same(kit, game.Runtime.UI.FocusedButton);
                game.Input.PressGamepadButton(GamepadButton.South);
                game.RunFrames(2);
                break;
        }
        Assert.Contains(game.Sounds, s => s.Source == "Kit Entry" && s.Clip == "button");
        Assert.True(game.RunUntil(() => game.ActiveScene.Name == "KitMenu", 1f), $"still in {game.ActiveScene.Name}");
        Assert.Equal("kit", GameModes.Of(game.Runtime).Active.Name);
        game.RunFrames(2);
        switch (by)
        {
            case "mouse":
                game.Click(game.Button("Back Button"));
                break;
            case "keys":
                game.Input.PressKey(Key.Escape);
                game.RunFrames(2);
                break;
            default:
                game.Input.PressGamepadButton(GamepadButton.East);
                game.RunFrames(2);
                break;
        }
        Assert.True(game.RunUntil(() => game.ActiveScene.Name == "MainMenu", 1f), $"still in {game.ActiveScene.Name}");
        Assert.Equal("ball-run", GameModes.Of(game.Runtime).Active.Name);
        // The main menu's Escape asks to quit; it must not have seen the kit menu's Escape.
        game.RunFrames(5);
        Assert.Null(game.Dialogs.Current);
        Assert.Empty(Errors(game));
    }

    /// <summary>
    /// Escape (or the pad's right face button) in a kit level does what the main-menu button does: the kit menu with
    /// the progress kept, at any moment; after the last life, a new game's progress.
    /// </summary>
    [Theory]
    [InlineData("countdown", false)]
    [InlineData("playing", false)]
    [InlineData("game over", false)]
    [InlineData("playing", true)]
    public void Escape_in_a_kit_level_leaves_for_the_kit_menu(string when, bool pad)
    {
        using var game = HeadlessGame.Start();
        game.LoadScene("KitMenu");
        var gm = ZephGameManager.instance!;
        gm.currentScene = 1;
        gm.playerLives = when == "game over" ? 1 : 3;
        game.LoadScene("KitMenu");
        game.RunFrames(2);
        game.Click(game.Button("mmContinueButton"));
        Assert.True(game.RunUntil(() => game.ActiveScene.Name == "KitLevel2", 1f));
        var sm = ZephSceneManager.instance!;
        if (when != "countdown")
        {
            Assert.True(game.RunUntil(() => !sm.inputLocked, 6f));
        }
        if (when == "game over")
        {
            game.FindObjectOfType<ZephPlayer>()!.Transform.Teleport(new Vector3(40, -7, 0));
            Assert.True(game.RunUntil(() => sm.gameOver, 2f));
        }
        if (pad)
        {
            game.Input.PressGamepadButton(GamepadButton.East);
        }
        else
        {
            game.Input.PressKey(Key.Escape);
        }
        game.RunFrames(2);
        Assert.True(game.RunUntil(() => game.ActiveScene.Name == "KitMenu", 1f), $"still in {game.ActiveScene.Name}");
        game.RunFrames(2);
        bool over = when == "game over";
        Assert.Equal(over ? (0, 5) : (1, 3), (gm.currentScene, gm.playerLives));
        Assert.Equal(!over, game.Button("mmContinueButton").IsActiveAndEnabled);
        Assert.Empty(Errors(game));
    }

    /// <summary>
    /// A way between the two games that names a scene the build list lacks gives the loader's refusal line once and
    /// the player stays, with the button working again.
    /// </summary>
    [Theory]
    [InlineData("MainMenu", "Marble Kit Button")]
    [InlineData("KitMenu", "Back Button")]
    public void A_way_to_a_missing_scene_refuses_and_stays(string from, string button)
    {
        using var game = HeadlessGame.Start();
        game.LoadScene(from);
        game.RunFrames(2);
        if (from == "MainMenu")
        {
            game.FindObjectOfType<Rollway.Game.Menus.MarbleKitButton>()!.scene = "Nowhere";
        }
        else
        {
            game.FindObjectOfType<KitBackToMain>()!.scene = "Nowhere";
        }
        for (int i = 0; i < 2; i++)
        {
            game.Click(game.Button(button));
            game.RunSeconds(0.5f);
            Assert.Equal(from, game.ActiveScene.Name);
        }
        Assert.Equal(["scene load refused: Nowhere is not in content/build.json", "scene load refused: Nowhere is not in content/build.json"], Errors(game));
    }

    private static string[] Errors(HeadlessGame game) =>
        [.. game.LogLines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message)];
}
