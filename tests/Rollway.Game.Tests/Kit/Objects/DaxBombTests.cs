using System.Numerics;
using Rollway.Engine.Rendering;
using Rollway.Game.Kit.Objects;

namespace Rollway.Game.Tests.Kit.Objects;

public sealed class DaxBombTests : IDisposable
{
    /// <summary>Where the bomb's centre sits: its prefab is 1.2 across, on the yard's top.</summary>
    private static readonly Vector3 At = ObjectYard.Centre + new Vector3(0, 0.6f, 0);

    private readonly ObjectYard y = new();

    public void Dispose() => y.Dispose();

    private DaxBomb AddBomb(Vector3? at = null)
    {
        var bomb = y.Add("kit/bomb", at ?? At).GetComponent<DaxBomb>()!;
        return bomb;
    }

    private static MeshRenderer Look(DaxBomb bomb) => bomb.GetComponent<MeshRenderer>()!;

    private static ParticleEffect Blast(DaxBomb bomb) => bomb.explosion!;

    /// <summary>Rolls the marble into the bomb from 2 m along <paramref name="from"/>; its velocity once a blast would have landed.</summary>
    private Vector3 RollMarbleInto(DaxBomb bomb, Vector3 from, float speed = 3f)
    {
        var dir = Vector3.Normalize(from);
        y.PlaceMarble(new Vector3(At.X, 0.5f, At.Z) + (dir * 2f), -dir * speed);
        Assert.True(y.Game.RunUntil(() => Vector3.Distance(y.MarbleBody.Position, At) < 1.11f, 2f), "the marble never reached the bomb");
        // The touch is seen after the next step, and the blast's impulse lands in the step after that.
        y.Game.RunFrames(2);
        return y.MarbleBody.Velocity;
    }

    /// <summary>
    /// The marble touching the bomb sets it off: the blast plays, the boom sounds, the bomb turns burnt, and the
    /// marble is pushed away from the centre, lifted the more the larger <c>upwardForce</c>, by the explosion's
    /// impulse that fades to nothing at <c>radius</c> (the marble's centre is 1.1 m from the bomb's when they touch).
    /// </summary>
    [Theory]
    [InlineData(3f, 0f, true)]
    [InlineData(3f, 1.5f, true)]
    [InlineData(6f, 1.5f, true)]
    [InlineData(1.05f, 1.5f, false)]
    public void The_marble_touching_it_sets_it_off_and_is_blasted_within_the_radius(float radius, float upward, bool pushed)
    {
        var bomb = AddBomb();
        bomb.force = 14f;
        bomb.radius = radius;
        bomb.upwardForce = upward;
        y.Unlock();
        var level = Look(bomb).SharedMaterial;
        Assert.NotSame(bomb.cleanMaterial, level);
        var v = RollMarbleInto(bomb, new Vector3(0, 0, -1));
        Assert.Equal(1, y.SoundCount("explosion"));
        Assert.True(Blast(bomb).ParticleCount > 0, "the blast shows no particles");
        Assert.Same(bomb.burntMaterial, Look(bomb).SharedMaterial);
        // Away from the bomb means towards −z here; a marble that bounced off on its own keeps under 3 m/s.
        if (!pushed)
        {
            Assert.True(v.Length() < 3.2f, $"a marble beyond the radius was blasted: {v}");
            return;
        }
        float expected = 14f * (1f - (1.1f / radius));
        Assert.True(-v.Z > expected * 0.4f, $"the marble was not pushed away: {v} (expected about {expected} along −z)");
        if (upward > 0)
        {
            Assert.True(v.Y > 0.15f * expected, $"the marble was not lifted: {v}");
        }
        else
        {
            Assert.True(MathF.Abs(v.Y) < 0.15f * expected, $"the marble was lifted with no upward force: {v}");
        }
    }

    /// <summary>
    /// Anything touching the bomb sets it off, but only a touching marble is blasted: a cannonball dropped on it
    /// explodes it and the marble resting within the radius stays put; touched later, the burnt bomb does nothing.
    /// </summary>
    [Fact]
    public void Anything_sets_it_off_but_only_the_touching_marble_is_blasted()
    {
        var bomb = AddBomb();
        bomb.radius = 5f;
        y.Unlock();
        y.PlaceMarble(At + new Vector3(2.5f, -0.1f, 0));
        y.Game.RunFrames(10);
        var rock = y.Add("kit/cannonball", At + new Vector3(0, 2f, 0));
        Assert.True(y.Game.RunUntil(() => Look(bomb).SharedMaterial == bomb.burntMaterial, 2f), "the falling ball did not set the bomb off");
        Assert.NotNull(rock);
        y.Game.RunFrames(3);
        Assert.True(y.MarbleBody.Velocity.Length() < 0.3f, $"a marble that did not touch was blasted: {y.MarbleBody.Velocity}");
        Assert.Equal(1, y.SoundCount("explosion"));
        var v = RollMarbleInto(bomb, new Vector3(1, 0, 0));
        Assert.Equal(1, y.SoundCount("explosion"));
        Assert.True(v.Length() < 3.2f, $"the burnt bomb blasted the marble: {v}");
    }

    /// <summary>Touched while input is locked, or with its script disabled, the bomb stays intact.</summary>
    [Theory]
    [InlineData("locked")]
    [InlineData("disabled")]
    public void A_locked_out_or_disabled_bomb_stays_intact(string why)
    {
        var bomb = AddBomb();
        y.Unlock();
        var level = Look(bomb).SharedMaterial;
        if (why == "locked")
        {
            y.Manager.inputLocked = true;
        }
        else
        {
            bomb.Enabled = false;
        }
        y.PlaceMarble(At + new Vector3(0, -0.1f, -2f), new Vector3(0, 0, 3f));
        y.Game.RunSeconds(1.5f);
        Assert.True(Vector3.Distance(y.MarbleBody.Position, At) < 1.3f, "the marble never reached the bomb");
        Assert.Equal(0, y.SoundCount("explosion"));
        Assert.Same(level, Look(bomb).SharedMaterial);
        Assert.Equal(0, Blast(bomb).ParticleCount);
    }

    /// <summary>
    /// A restore brings back what was saved: a bomb that exploded after the save is intact again, with
    /// <c>cleanMaterial</c> (not the level's own), and goes off again; one saved exploded stays burnt.
    /// </summary>
    [Fact]
    public void A_restore_brings_it_back_clean_or_burnt_as_saved()
    {
        var bomb = AddBomb();
        y.Unlock();
        RollMarbleInto(bomb, new Vector3(0, 0, -1));
        Assert.Same(bomb.burntMaterial, Look(bomb).SharedMaterial);
        DaxCheckpointManager.RestoreCheckpointState();
        Assert.Same(bomb.cleanMaterial, Look(bomb).SharedMaterial);

        y.Game.RunFrames(30);
        RollMarbleInto(bomb, new Vector3(1, 0, 0));
        Assert.Equal(2, y.SoundCount("explosion"));
        DaxCheckpointManager.SaveCheckpointState();
        DaxCheckpointManager.RestoreCheckpointState();
        Assert.Same(bomb.burntMaterial, Look(bomb).SharedMaterial);
        y.Game.RunFrames(30);
        RollMarbleInto(bomb, new Vector3(0, 0, 1));
        Assert.Equal(2, y.SoundCount("explosion"));
    }

    /// <summary>A bomb without its renderer or its effect says so once at start-up and never goes off; nothing throws.</summary>
    [Theory]
    [InlineData("renderer", "no MeshRenderer")]
    [InlineData("explosion", "explosion is not set")]
    public void A_bomb_missing_a_piece_says_so_and_never_goes_off(string missing, string message)
    {
        var bomb = AddBomb();
        if (missing == "renderer")
        {
            y.Game.Runtime.Destroy(Look(bomb));
        }
        else
        {
            bomb.explosion = null;
        }
        y.Unlock();
        var line = Assert.Single(y.Errors, e => e.Contains("Bomb", StringComparison.Ordinal));
        Assert.Contains(message, line, StringComparison.Ordinal);
        y.PlaceMarble(At + new Vector3(0, -0.1f, -2f), new Vector3(0, 0, 3f));
        y.Game.RunSeconds(1.5f);
        Assert.Equal(0, y.SoundCount("explosion"));
        DaxCheckpointManager.RestoreCheckpointState();
        y.Game.RunFrames(5);
    }
}
