using System.Numerics;
using System.Text.Json.Nodes;
using Rollway.Game.Kit.Core;

namespace Rollway.Game.Tests.Kit.Core;

/// <summary>Checkpoints, the finish line and deadly ground on the kit test course.</summary>
public sealed class CourseMarkerTests : IDisposable
{
    private readonly KitCourse c = new();

    public void Dispose() => c.Dispose();

    private ZephCheckPoint Checkpoint(string name) => c.Game.Find(name)!.GetComponent<ZephCheckPoint>()!;

    /// <summary>
    /// The first entry plays the chime and tells the scene manager; the effects start the frame after (the second
    /// with the first) and start again whenever the first stops; a second entry does nothing.
    /// </summary>
    [Fact]
    public void A_checkpoint_reacts_to_its_first_pass_only()
    {
        c.Playing();
        var cp = Checkpoint("Checkpoint 1");
        Assert.False(cp.particles1!.IsPlaying);
        c.Place(cp.Transform.Position - new Vector3(0, 0.9f, 0.8f), new Vector3(0, 0, 3));
        Assert.True(c.Game.RunUntil(() => cp.passed, 1f));
        Assert.False(cp.particles1.IsPlaying);
        Assert.Equal(1, c.Manager.currSpawnPoint);
        Assert.Equal(1, c.SoundCount("checkpoint"));
        c.Game.RunFrame();
        Assert.True(cp.particles1.IsPlaying);
        Assert.True(cp.particles2!.IsPlaying);
        c.Game.RunSeconds(cp.particles1.Duration + 0.1f);
        Assert.True(cp.particles1.IsPlaying, "the effect was not started again after it stopped");
        c.RollInto(cp.Transform.Position);
        c.RollInto(cp.Transform.Position);
        Assert.Equal(1, c.SoundCount("checkpoint"));
    }

    /// <summary>A checkpoint with only its second effect set never plays it.</summary>
    [Fact]
    public void The_second_effect_never_plays_alone()
    {
        c.Playing();
        var cp = Checkpoint("Checkpoint 2");
        var second = cp.particles2!;
        cp.particles1 = null;
        c.RollInto(cp.Transform.Position);
        Assert.True(cp.passed);
        c.Game.RunSeconds(2f);
        Assert.False(second.IsPlaying);
    }

    /// <summary>A checkpoint missing from spawnPoints still chimes and shows its effects when passed.</summary>
    [Fact]
    public void A_checkpoint_missing_from_the_list_still_chimes_and_sparkles()
    {
        c.Manager.spawnPoints.RemoveAt(2);
        c.Playing();
        var cp = Checkpoint("Checkpoint 2");
        c.RollInto(cp.Transform.Position);
        Assert.True(cp.passed);
        Assert.True(cp.particles1!.IsPlaying);
        Assert.Equal(1, c.SoundCount("checkpoint"));
        Assert.Equal(0, c.Manager.currSpawnPoint);
    }

    /// <summary>A checkpoint that is entry 0 of the spawn points counts as passed from the start, sparkles, and never calls the scene manager.</summary>
    [Fact]
    public void The_start_checkpoint_is_passed_from_the_beginning()
    {
        c.Dispose();
        using var k = new KitCourse(editScene: s => KitCourse.Override(s, "kit/hud", "ZephSceneManager.spawnPoints",
            new JsonArray(new JsonObject { ["ref"] = "cp1" }, new JsonObject { ["ref"] = "cp2" })));
        var cp = k.Game.Find("Checkpoint 1")!.GetComponent<ZephCheckPoint>()!;
        Assert.True(cp.passed);
        k.Game.RunFrame();
        Assert.True(cp.particles1!.IsPlaying);
        Assert.True(Vector3.Distance(new Vector3(0, 0.6f, 14), k.Marble.Transform.Position) < 0.15f);
        k.PastCountdown();
        k.RollInto(cp.Transform.Position);
        Assert.Equal(0, k.SoundCount("checkpoint"));
        Assert.Equal(0, k.Manager.currSpawnPoint);
    }

    /// <summary>The finish line clears the level once: one sound, one level end, however often it is crossed.</summary>
    [Fact]
    public void The_finish_line_clears_the_level_once()
    {
        c.Playing();
        var finish = c.Game.FindObjectOfType<ZephFinishLine>()!;
        c.RollInto(finish.Transform.Position);
        Assert.True(finish.finished);
        Assert.True(c.Manager.cleared);
        c.Manager.inputLocked = false;
        c.Body.UseGravity = true;
        c.RollInto(finish.Transform.Position);
        Assert.Equal(1, c.SoundCount("finish"));
        Assert.True(c.Game.Runtime.Sequences.IsRunning(c.Manager, "EndLevel"));
    }

    /// <summary>Every new contact of the live marble with deadly ground takes a life; contacts while it is dead take none.</summary>
    [Fact]
    public void Deadly_ground_takes_a_life_at_each_new_contact()
    {
        c.GameManager.playerLives = 10;
        c.Playing();
        var ground = c.Game.FindObjectOfType<ZephGround>()!.Transform.Position;
        c.Place(new Vector3(20, ground.Y + 1.2f, 20));
        Assert.True(c.Game.RunUntil(() => c.Player.dead, 1f));
        Assert.Equal(9, c.GameManager.playerLives);
        // Bounced and rolled on the ground while dead: no more lives go.
        c.Place(new Vector3(20, ground.Y + 1.2f, 20));
        c.Game.RunSeconds(0.5f);
        Assert.Equal(9, c.GameManager.playerLives);
        c.Game.RunSeconds(c.Manager.deathPause);
        c.Playing();
        c.Place(new Vector3(-20, ground.Y + 1.2f, 30));
        Assert.True(c.Game.RunUntil(() => c.Player.dead, 1f));
        Assert.Equal(8, c.GameManager.playerLives);
        Assert.Equal(2, c.SoundCount("life-lost"));
    }
}
