using System.Numerics;
using Rollway.Engine.Audio;
using Rollway.Engine.Physics;
using Rollway.Game.Kit.Objects;

namespace Rollway.Game.Tests.Kit.Objects;

public sealed class DaxCollapserTests : IDisposable
{
    // A free stretch of the gap between the main and the far deck.
    private static readonly Vector3 Spot = new(8, -0.2f, 31);

    private readonly ObjectsCourse c = new();

    public DaxCollapserTests() => c.PastCountdown();

    public void Dispose() => c.Dispose();

    /// <summary>A slab of its own over the gap, its top at deck height, starting in the next frame.</summary>
    private (DaxCollapser Slab, RigidBody Body) Build(float fallDelay = 1f, float rockAngle = 5f, float rockTime = 0.1f)
    {
        var slab = c.Build<DaxCollapser>("Test Slab", Spot, new Vector3(2.4f, 0.4f, 3));
        slab.Object.AddComponent<AudioSource>().Clip = c.Game.Runtime.Audio.Clips.Find("creak");
        slab.fallDelay = fallDelay;
        slab.rockAngle = rockAngle;
        slab.rockTime = rockTime;
        c.Game.RunFrame();
        return (slab, slab.GetComponent<RigidBody>()!);
    }

    private void Touch() => c.DropOn(new Vector3(Spot.X, 0, Spot.Z));

    private static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    /// <summary>
    /// Touched, the slab creaks and rocks about Z between ±rockAngle with a period of 2π·rockTime, its X and Y angles
    /// kept, and after fallDelay it drops.
    /// </summary>
    [Fact]
    public void A_touch_rocks_the_slab_then_drops_it()
    {
        var (slab, body) = Build(fallDelay: 1f, rockAngle: 5f, rockTime: 0.1f);
        slab.Transform.EulerAngles = new Vector3(0, 30, 0);
        Touch();
        Assert.True(c.Game.RunUntil(() => slab.Falling, 0.5f), "the touch did not start the collapse");
        Assert.Equal(1, c.SoundCount("creak"));
        float touched = c.Game.Time.Now;
        var zs = new List<float>();
        while (body.IsKinematic && c.Game.Time.Now - touched < 2f)
        {
            var e = slab.Transform.EulerAngles;
            Assert.Equal(0f, Signed(e.X), 0.01f);
            Assert.Equal(30f, e.Y, 0.01f);
            zs.Add(Signed(e.Z));
            c.Game.RunFrame();
        }
        Assert.False(body.IsKinematic);
        Assert.Equal(1f, c.Game.Time.Now - touched, 2.5f / 60f);
        Assert.InRange(zs.Max(), 4.8f, 5.001f);
        Assert.InRange(zs.Min(), -5.001f, -4.8f);
        // Sign changes: one every half period (π·0.1 s, about 19 frames).
        int crossings = zs.Zip(zs.Skip(1)).Count(p => Math.Sign(p.First) != Math.Sign(p.Second));
        Assert.InRange(crossings, 2, 3);
        float y = slab.Transform.Position.Y;
        c.Game.RunSeconds(0.5f);
        Assert.True(slab.Transform.Position.Y < y - 0.5f, "the released slab did not fall");
    }

    /// <summary>A fall delay of 0 releases the slab the frame after the touch, after one rocking step.</summary>
    [Fact]
    public void No_fall_delay_drops_at_the_next_frame()
    {
        var (slab, body) = Build(fallDelay: 0f);
        Touch();
        Assert.True(c.Game.RunUntil(() => slab.Falling, 0.5f));
        Assert.True(body.IsKinematic);
        c.Game.RunFrame();
        Assert.False(body.IsKinematic);
    }

    /// <summary>
    /// A slab that fell below the death height stops there and stays until a respawn puts it back, kinematic and
    /// ready to collapse again.
    /// </summary>
    [Fact]
    public void A_fallen_slab_freezes_below_the_floor_until_a_respawn()
    {
        var (slab, body) = Build(fallDelay: 0.2f);
        c.Course.Manager.floor = -2f;
        Touch();
        Assert.True(c.Game.RunUntil(() => slab.Falling, 0.5f));
        c.Away();
        Assert.True(c.Game.RunUntil(() => slab.Transform.Position.Y < -2f, 3f), "the slab did not fall below the floor");
        c.Game.RunFrame();
        Assert.True(body.IsKinematic);
        var frozen = slab.Transform.Position;
        c.Game.RunSeconds(1f);
        Assert.Equal(frozen, slab.Transform.Position);
        c.Course.Fall();
        Assert.True(c.Game.RunUntil(() => slab.Transform.Position == Spot, 4f), "the respawn did not put the slab back");
        Assert.True(body.IsKinematic);
        Assert.False(slab.Falling);
        c.PastCountdown();
        Touch();
        Assert.True(c.Game.RunUntil(() => slab.Falling, 0.5f), "the slab did not collapse again");
    }

    /// <summary>A touch while switched off, while input is locked or while already collapsing is ignored; switched on, the next touch collapses it.</summary>
    [Theory]
    [InlineData("off")]
    [InlineData("locked")]
    [InlineData("collapsing")]
    public void A_touch_off_locked_or_collapsing_is_ignored(string when)
    {
        var (slab, body) = Build(fallDelay: 1.5f);
        if (when == "collapsing")
        {
            Touch();
            Assert.True(c.Game.RunUntil(() => slab.Falling, 0.5f));
            c.Away();
            c.Game.RunFrames(3);
            Touch();
            c.Game.RunSeconds(0.5f);
            Assert.Equal(1, c.SoundCount("creak"));
            return;
        }
        slab.activated = when != "off";
        c.Course.Manager.inputLocked = when == "locked";
        Touch();
        c.Game.RunSeconds(2f);
        Assert.False(slab.Falling);
        Assert.True(body.IsKinematic);
        Assert.Equal(0, c.SoundCount("creak"));
        slab.activated = true;
        c.Course.Manager.inputLocked = false;
        c.Away();
        c.Game.RunFrames(3);
        Touch();
        Assert.True(c.Game.RunUntil(() => slab.Falling, 0.5f));
    }

    /// <summary>
    /// A restore while the slab rocks puts it back in place, kinematic and not falling, but the rocking goes on and
    /// drops it once fallDelay has passed since the first touch.
    /// </summary>
    [Fact]
    public void A_restore_while_rocking_leaves_the_rocking_going()
    {
        var (slab, body) = Build(fallDelay: 1f);
        Touch();
        Assert.True(c.Game.RunUntil(() => slab.Falling, 0.5f));
        float touched = c.Game.Time.Now;
        c.Away();
        c.Game.RunSeconds(0.5f);
        slab.RestoreCheckpointState();
        Assert.Equal(Spot, slab.Transform.Position);
        Assert.True(body.IsKinematic);
        Assert.False(slab.Falling);
        float z = slab.Transform.EulerAngles.Z;
        c.Game.RunFrames(3);
        Assert.NotEqual(z, slab.Transform.EulerAngles.Z);
        Assert.True(c.Game.RunUntil(() => !body.IsKinematic, 1f));
        Assert.Equal(1f, c.Game.Time.Now - touched, 2.5f / 60f);
    }

    /// <summary>
    /// A rock time of 0 or below: one error at start-up naming the slab and the field; the slab does not rock, still
    /// drops after its delay, and no angle is ever not a number.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void No_rock_time_is_reported_and_the_slab_drops_without_rocking(float rockTime)
    {
        var (slab, body) = Build(fallDelay: 0.5f, rockTime: rockTime);
        Assert.Single(c.Errors, e => e.Contains("Test Slab (DaxCollapser)", StringComparison.Ordinal) && e.Contains("rockTime", StringComparison.Ordinal));
        Touch();
        Assert.True(c.Game.RunUntil(() => slab.Falling, 0.5f));
        for (int i = 0; i < 60 && body.IsKinematic; i++)
        {
            Assert.Equal(0f, slab.Transform.EulerAngles.Z);
            c.Game.RunFrame();
        }
        Assert.True(float.IsFinite(slab.Transform.Rotation.W));
        c.Game.RunSeconds(0.5f);
        Assert.True(slab.Transform.Position.Y < Spot.Y - 0.3f);
        Assert.Single(c.Errors);
    }
}
