using System.Numerics;
using System.Text.Json.Nodes;
using Rollway.Engine;
using Rollway.Engine.Hosting;
using Rollway.Engine.Physics;
using Rollway.Game.Kit.Core;

namespace Rollway.Game.Tests.Kit.Core;

/// <summary>Kit scenes set up wrong: each fault writes one clear line naming what is missing, and the rest plays on.</summary>
public sealed class ZephSceneManagerSetupTests
{
    /// <summary>No spawn points: the scene manager's line before the first frame; nothing is placed and input stays locked.</summary>
    [Fact]
    public void Without_spawn_points_nothing_is_placed_and_input_stays_locked()
    {
        using var c = new KitCourse(editScene: s => KitCourse.Override(s, "kit/hud", "ZephSceneManager.spawnPoints", new JsonArray()));
        c.Game.RunSeconds(6f);
        Assert.Equal(["You have not setup any spawn points for this scene!"], c.Errors);
        Assert.True(c.Manager.inputLocked);
        Assert.Equal("", c.Info);
        Assert.Equal(0, c.SoundCount("countdown"));
        Assert.Equal("Lives: 3", c.Lives);
    }

    /// <summary>
    /// One of the five interface objects missing: one line names it; the countdown, the lives and the endings go on
    /// with the others.
    /// </summary>
    [Theory]
    [InlineData("smLivesLabel")]
    [InlineData("smInfoLabel")]
    [InlineData("smButtonText")]
    [InlineData("smOtherButton")]
    [InlineData("smMainMenuButton")]
    public void A_missing_interface_object_is_named_and_the_rest_works(string missing)
    {
        using var c = new KitCourse(editContent: dir => KitCourse.EditJson(dir, "prefabs/kit/hud.prefab.json", hud =>
        {
            var children = hud["root"]!["children"]!.AsArray();
            var entry = children.OfType<JsonObject>().FirstOrDefault(o => (string?)o["name"] == missing);
            if (entry is not null)
            {
                children.Remove(entry);
            }
            else
            {
                // The caption sits inside the "other" button: rename it there.
                foreach (var b in children.OfType<JsonObject>())
                {
                    foreach (var child in b["children"]?.AsArray().OfType<JsonObject>() ?? [])
                    {
                        if ((string?)child["name"] == missing)
                        {
                            child["name"] = "Caption";
                        }
                    }
                }
            }
        }));
        // The "other" button takes its caption with it.
        int lines = missing == "smOtherButton" ? 2 : 1;
        Assert.Equal(lines, c.Errors.Count());
        Assert.Contains(c.Errors, e => e.Contains($"\"{missing}\"", StringComparison.Ordinal));
        c.Playing();
        Assert.False(c.Manager.inputLocked);
        if (missing != "smLivesLabel")
        {
            Assert.Equal("Lives: 3", c.Lives);
        }
        c.RollInto(new Vector3(0, 2.6f, 72));
        Assert.True(c.Camera.levelCleared);
        if (missing is not ("smOtherButton" or "smButtonText"))
        {
            Assert.True(c.Manager.otherButton!.ActiveSelf);
        }
        Assert.Equal(lines, c.Errors.Count());
    }

    /// <summary>
    /// Fault: a death, the level end or a button without a game manager failed deep inside. Each writes one error
    /// line and skips what needs the manager: the fall takes no life but still respawns, the level end offers no next
    /// level, the menu button stays put.
    /// </summary>
    [Fact]
    public void Without_a_game_manager_each_step_says_so_and_play_goes_on()
    {
        using var c = new KitCourse(editScene: s => KitCourse.Remove(s, "kit/game-manager"));
        c.Playing();
        Assert.Equal("", c.Lives);
        Assert.Empty(c.Errors);
        c.Fall();
        Assert.Single(c.Errors, e => e.Contains("ZephGameManager", StringComparison.Ordinal));
        c.Game.RunSeconds(c.Manager.deathPause + 0.1f);
        Assert.False(c.Player.dead);
        c.Playing();
        c.RollInto(new Vector3(0, 2.6f, 72));
        Assert.Equal("Level Cleared!", c.Info);
        Assert.False(c.Manager.otherButton!.ActiveSelf);
        Assert.Equal(2, c.Errors.Count(e => e.Contains("ZephGameManager", StringComparison.Ordinal)));
        c.Manager.OnMenuButtonPress();
        c.Manager.OnButtonPress();
        c.Game.RunFrames(2);
        Assert.Equal("KitTestScene", c.Game.ActiveScene.Name);
        Assert.Equal(4, c.Errors.Count());
        Assert.Equal("", c.Info);
    }

    /// <summary>A marble without a collider counts a half height of 0, with one line naming it and the field.</summary>
    [Fact]
    public void A_marble_without_a_collider_is_named()
    {
        using var c = new KitCourse(editContent: dir => KitCourse.EditJson(dir, "prefabs/kit/marble.prefab.json", m =>
        {
            var comps = m["root"]!["components"]!.AsArray();
            comps.Remove(comps.OfType<JsonObject>().First(x => (string?)x["type"] == "SphereCollider"));
        }));
        Assert.Contains(c.Errors, e => e.Contains("the marble (player)", StringComparison.Ordinal) && e.Contains("no collider", StringComparison.Ordinal));
        Assert.Equal(0.1f - 0.5f, c.Marble.Transform.Position.Y - 0.5f, 0.2f);
    }

    /// <summary>A marble in a scene without a scene manager writes the marble's line before the first frame and does nothing else.</summary>
    [Fact]
    public void A_marble_without_a_scene_manager_says_so()
    {
        using var game = HeadlessGame.Start();
        var marble = new SceneObject("Marble");
        marble.AddComponent<SphereCollider>().Radius = 0.5f;
        marble.AddComponent<RigidBody>();
        marble.AddComponent<ZephPlayer>();
        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(0, -1, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 10);
        game.Runtime.Scenes.LoadBuilt("Lonely Marble", [floor, marble]);
        game.RunSeconds(1f);
        var errors = game.LogLines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToArray();
        Assert.Contains("You haven't added a SceneManager to the scene!", errors);
        Assert.Equal("DaxPlayer", marble.Name);
        Assert.DoesNotContain(errors, e => e.Contains("Exception", StringComparison.Ordinal));
    }
}
