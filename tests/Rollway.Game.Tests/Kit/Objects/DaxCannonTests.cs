using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Physics;
using Rollway.Engine.Rendering;
using Rollway.Game.Kit.Objects;

namespace Rollway.Game.Tests.Kit.Objects;

public sealed class DaxCannonTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly ObjectYard y = new();

    public void Dispose() => y.Dispose();

    private DaxCannon AddCannon(float fireDelay, float fireInterval, float force = 30f, float yaw = 0f, Vector3? at = null)
    {
        var obj = y.Add("kit/cannon", at ?? ObjectYard.Centre, new Vector3(0, yaw, 0));
        var cannon = obj.GetComponentInChildren<DaxCannon>()!;
        cannon.fireDelay = fireDelay;
        cannon.fireInterval = fireInterval;
        cannon.force = force;
        return cannon;
    }

    private static Light Flash(DaxCannon cannon) => cannon.smokeHolder!.GetComponent<Light>()!;

    /// <summary>The game times of the frames in which a shot sounded, over the next <paramref name="seconds"/>.</summary>
    private List<float> ShotTimes(float seconds)
    {
        var times = new List<float>();
        int frames = (int)MathF.Ceiling(seconds / Frame);
        for (int i = 0; i < frames; i++)
        {
            int before = y.SoundCount("cannon");
            y.Game.RunFrame();
            if (y.SoundCount("cannon") > before)
            {
                times.Add(y.Game.Time.Now);
            }
        }
        return times;
    }

    /// <summary>
    /// No shot during the countdown; the first comes <c>fireDelay</c> after the first unlocked frame (give or take the
    /// frames a wait takes to be seen), then one every <c>fireInterval</c> plus at most a frame or two.
    /// </summary>
    [Theory]
    [InlineData(2f, 1f)]
    [InlineData(0.5f, 0.25f)]
    [InlineData(0f, 1.5f)]
    public void Fires_first_after_the_delay_from_the_unlock_then_every_interval(float fireDelay, float fireInterval)
    {
        AddCannon(fireDelay, fireInterval);
        y.Unlock();
        Assert.Equal(0, y.SoundCount("cannon"));
        float unlocked = y.Game.Time.Now;
        var shots = ShotTimes(fireDelay + (fireInterval * 4) + 0.5f);
        Assert.True(shots.Count >= 4, $"only {shots.Count} shots");
        Assert.InRange(shots[0] - unlocked, fireDelay, fireDelay + (3 * Frame) + 1e-4f);
        for (int i = 1; i < shots.Count; i++)
        {
            Assert.InRange(shots[i] - shots[i - 1], fireInterval - 1e-4f, fireInterval + (2 * Frame) + 1e-4f);
        }
    }

    /// <summary>
    /// A shot: the sound, the flash at range 10 (shrinking from that same frame), a smoke copy playing at the muzzle (gone 5 s later) and a projectile
    /// copy there too, pushed along the cannon's own forward by <c>force</c> (an impulse on its 2 kg), gone 2 s later.
    /// </summary>
    [Theory]
    [InlineData(0f, 30f)]
    [InlineData(90f, 30f)]
    [InlineData(-135f, 12f)]
    public void A_shot_flashes_smokes_and_throws_a_ball_along_the_cannons_forward(float yaw, float force)
    {
        var cannon = AddCannon(0.5f, 10f, force, yaw);
        y.Unlock();
        var muzzle = cannon.smokeHolder!.Transform.Position;
        Assert.True(y.Game.RunUntil(() => y.SoundCount("cannon") == 1, 2f), "the cannon did not fire");
        // Lit to 10 by the shot, then shrunk once in the same frame's update.
        Assert.Equal(10f * (1f - Frame), Flash(cannon).Range, 1e-4f);
        var smoke = y.Game.Find("Cannon Smoke")!;
        var ball = y.Game.Find("Cannonball")!;
        Assert.True(Vector3.Distance(muzzle, smoke.Transform.Position) < 1e-4f);
        Assert.True(smoke.GetComponent<ParticleEffect>()!.IsPlaying);
        Assert.True(Vector3.Distance(muzzle, ball.Transform.Position) < 1e-4f);
        Assert.Equal(cannon.Transform.Rotation, ball.Transform.Rotation);
        y.Game.RunFrame();
        var v = ball.GetComponent<RigidBody>()!.Velocity;
        var forward = cannon.Transform.Forward;
        Assert.Equal(force / 2f, Vector3.Dot(v, forward), force / 2f * 0.03f);
        Assert.True(new Vector3(v.X, 0, v.Z).Length() - MathF.Abs(Vector3.Dot(v, forward)) < 0.05f, $"the ball flew off its line: {v}");

        y.Game.RunSeconds(2f - (2 * Frame));
        Assert.False(ball.IsDestroyed);
        y.Game.RunSeconds(3 * Frame);
        Assert.True(ball.IsDestroyed);
        Assert.False(smoke.IsDestroyed);
        y.Game.RunSeconds(3f);
        Assert.True(smoke.IsDestroyed);
    }

    /// <summary>
    /// The flash shrinks by the factor (1 − frame time) in every frame in which the cannon is switched on and input is
    /// unlocked, and holds while either is not so; it starts dark.
    /// </summary>
    [Theory]
    [InlineData("off")]
    [InlineData("locked")]
    public void The_flash_shrinks_only_while_active_and_unlocked(string pause)
    {
        var cannon = AddCannon(0.2f, 10f);
        y.Game.RunFrame();
        Assert.Equal(0f, Flash(cannon).Range);
        y.Unlock();
        Assert.True(y.Game.RunUntil(() => y.SoundCount("cannon") == 1, 2f));
        float r = Flash(cannon).Range;
        for (int i = 0; i < 5; i++)
        {
            y.Game.RunFrame();
            r *= 1f - Frame;
            Assert.Equal(r, Flash(cannon).Range, 1e-4f);
        }
        Hold(cannon, pause, true);
        y.Game.RunFrames(20);
        Assert.Equal(r, Flash(cannon).Range, 1e-4f);
        Hold(cannon, pause, false);
        y.Game.RunFrame();
        Assert.Equal(r * (1f - Frame), Flash(cannon).Range, 1e-4f);
    }

    private void Hold(DaxCannon cannon, string how, bool on)
    {
        if (how == "off")
        {
            if (on)
            {
                cannon.SwitchOff();
            }
            else
            {
                cannon.SwitchOn();
            }
        }
        else
        {
            y.Manager.inputLocked = on;
        }
    }

    /// <summary>
    /// Switched off or locked out, the cannon starts nothing new, but the interval running at the time runs out: it
    /// fires in the first frame it is free again, and then keeps its interval from there.
    /// </summary>
    [Theory]
    [InlineData("off")]
    [InlineData("locked")]
    public void Off_or_locked_pauses_only_the_starting_of_shots(string pause)
    {
        var cannon = AddCannon(0.2f, 1f);
        y.Unlock();
        Assert.True(y.Game.RunUntil(() => y.SoundCount("cannon") == 1, 2f));
        Hold(cannon, pause, true);
        Assert.Empty(ShotTimes(3f));
        Hold(cannon, pause, false);
        float freed = y.Game.Time.Now;
        var shots = ShotTimes(1.5f);
        Assert.Equal(2, shots.Count);
        Assert.Equal(freed + Frame, shots[0], 1e-4f);
        Assert.InRange(shots[1] - shots[0], 1f, 1f + (2 * Frame) + 1e-4f);
    }

    /// <summary>
    /// A restore between shots puts back the saved pose and settings, puts the flash out and re-arms the full delay:
    /// the interval that was running is dropped and the next shot waits <c>fireDelay</c> from the restore.
    /// </summary>
    [Fact]
    public void A_restore_rearms_the_full_delay_and_darkens_the_flash()
    {
        var cannon = AddCannon(1.5f, 0.5f, 30f);
        var home = cannon.Transform.Position;
        y.Unlock();
        Assert.True(y.Game.RunUntil(() => y.SoundCount("cannon") == 2, 4f));
        y.Game.RunFrames(3);
        Assert.True(Flash(cannon).Range > 5f);
        cannon.force = 99f;
        cannon.fireDelay = 7f;
        cannon.fireInterval = 7f;
        cannon.Transform.Position = home + new Vector3(3, 0, 0);

        DaxCheckpointManager.RestoreCheckpointState();
        Assert.Equal(0f, Flash(cannon).Range);
        Assert.Equal(home, cannon.Transform.Position);
        Assert.Equal((30f, 1.5f, 0.5f), (cannon.force, cannon.fireDelay, cannon.fireInterval));
        float restored = y.Game.Time.Now;
        var shots = ShotTimes(2.2f);
        Assert.NotEmpty(shots);
        Assert.InRange(shots[0] - restored, 1.5f, 1.5f + (3 * Frame) + 1e-4f);
    }

    /// <summary>
    /// The real road: a checkpoint saved between shots, a fall, and the respawn's countdown: after "GO!" the cannon
    /// waits its full delay again, with the settings it had at the checkpoint.
    /// </summary>
    [Fact]
    public void After_a_respawn_the_cannon_waits_its_full_delay_with_the_checkpoints_settings()
    {
        var cannon = AddCannon(2f, 1f);
        y.Unlock();
        Assert.True(y.Game.RunUntil(() => y.SoundCount("cannon") == 2, 5f));
        y.Game.RunSeconds(0.5f);
        y.Course.RollInto(new Vector3(0, 0.5f, 14));
        Assert.Equal(1, y.Manager.currSpawnPoint);
        cannon.fireInterval = 0.2f;
        y.Course.Fall();
        Assert.True(y.Manager.inputLocked);
        Assert.True(y.Game.RunUntil(() => !y.Manager.inputLocked, 10f));
        Assert.Equal(1f, cannon.fireInterval);
        float unlocked = y.Game.Time.Now;
        var shots = ShotTimes(2.5f);
        Assert.Single(shots);
        Assert.InRange(shots[0] - unlocked, 2f, 2f + (3 * Frame) + 1e-4f);
    }

    /// <summary>
    /// A cannon missing a piece it fires with writes one error line at start-up naming itself and the field, and
    /// never fires; nothing throws, and a sound cannon beside it fires as usual.
    /// </summary>
    [Theory]
    [InlineData("cannonball", "cannonball is not set")]
    [InlineData("cannonball body", "has no RigidBody")]
    [InlineData("smoke", "smoke is not set")]
    [InlineData("smokeHolder", "smokeHolder is not set")]
    [InlineData("smokeHolder light", "has no Light")]
    public void A_cannon_missing_a_piece_says_so_once_and_stays_silent(string missing, string message)
    {
        var broken = AddCannon(0.2f, 0.3f);
        broken.Object.Name = "Broken Cannon";
        var sound = AddCannon(0.2f, 0.3f, at: ObjectYard.Centre + new Vector3(4, 0, 0));
        switch (missing)
        {
            case "cannonball": broken.cannonball = null; break;
            case "cannonball body": broken.cannonball = new SceneObject("Rock"); break;
            case "smoke": broken.smoke = null; break;
            case "smokeHolder": broken.smokeHolder = null; break;
            default: y.Game.Runtime.Destroy(Flash(broken)); break;
        }
        y.Unlock();
        y.Game.RunSeconds(2f);
        var lines = y.Errors.Where(e => e.Contains("Broken Cannon", StringComparison.Ordinal)).ToList();
        Assert.Single(lines);
        Assert.Contains(message, lines[0], StringComparison.Ordinal);
        Assert.Contains(missing.Split(' ')[0], lines[0], StringComparison.Ordinal);
        Assert.True(y.SoundCount("cannon") >= 5, "the sound cannon stopped firing too");
        Assert.All(y.Game.Sounds.Where(s => s.Clip == "cannon"), s => Assert.Equal(sound.Object.Name, s.Source));
        DaxCheckpointManager.RestoreCheckpointState();
        y.Game.RunSeconds(1f);
    }
}
