using System.Numerics;
using Rollway.Engine;
using Rollway.Game.Kit.Objects;

namespace Rollway.Game.Tests.Kit.Objects;

public sealed class DaxCatapultTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly ObjectYard y = new();

    public void Dispose() => y.Dispose();

    private DaxCatapult AddCatapult(float yaw = 0f, float upForce = 560f, float forwardForce = 300f)
    {
        var catapult = y.Add("kit/catapult", ObjectYard.Centre, new Vector3(0, yaw, 0)).GetComponentInChildren<DaxCatapult>()!;
        catapult.upForce = upForce;
        catapult.forwardForce = forwardForce;
        return catapult;
    }

    /// <summary>The catapult's pad, the arm's parent: where the arm rests and what its throw follows.</summary>
    private static Transform Pad(DaxCatapult c) => c.Transform.Parent!;

    /// <summary>A marble resting on the middle of the pad, inside the arm's trigger.</summary>
    private static Vector3 OnArm(DaxCatapult c) => Pad(c).TransformPoint(new Vector3(0, 0.5f, 0));

    private static float ArmAngle(DaxCatapult c)
    {
        float x = c.Transform.LocalEulerAngles.X;
        return x > 180f ? x - 360f : x;
    }

    /// <summary>Puts the marble at rest on the arm; returns the frame in which the throw sounded, or −1.</summary>
    private long DropOnArm(DaxCatapult c, float seconds = 0.3f)
    {
        int before = y.SoundCount("catapult");
        y.PlaceMarble(OnArm(c));
        y.Game.RunUntil(() => y.SoundCount("catapult") > before, seconds);
        return y.SoundCount("catapult") > before ? y.Game.Sounds.Last(s => s.Clip == "catapult").Frame : -1;
    }

    /// <summary>
    /// The marble entering the pad is thrown along the catapult's own up and forward, in acceleration mode: a
    /// velocity change of (up × upForce + forward × forwardForce) × the step, whatever the marble's mass and however
    /// the pad is turned.
    /// </summary>
    [Theory]
    [InlineData(0f, 560f, 300f, 1f)]
    [InlineData(90f, 560f, 300f, 1f)]
    [InlineData(-150f, 420f, 600f, 1f)]
    [InlineData(90f, 560f, 300f, 3f)]
    public void Throws_along_its_own_up_and_forward_whatever_the_mass(float yaw, float up, float forward, float mass)
    {
        var c = AddCatapult(yaw, up, forward);
        y.MarbleBody.Mass = mass;
        y.Unlock();
        Assert.NotEqual(-1, DropOnArm(c));
        // The throw lands in the step after the one that saw the marble enter.
        y.Game.RunFrame();
        var v = y.MarbleBody.Velocity;
        var expected = ((Pad(c).Up * up) + (Pad(c).Forward * forward)) * Frame;
        Assert.True(Vector3.Distance(expected, v) < 0.4f, $"thrown with {v}, expected about {expected}");
    }

    /// <summary>
    /// The arm tips to 45° about its local x axis in 0.125 s and is back at rest 0.125 s later, each to within a
    /// frame; then it is exactly at rest and the catapult throws again. The swing ends when its time is up, not
    /// only when the angle read back gets there, so a read-back of 44.99998° cannot hold the arm up for good.
    /// </summary>
    [Fact]
    public void The_arm_swings_up_and_back_in_an_eighth_of_a_second_each_way_and_is_ready_again()
    {
        var c = AddCatapult();
        y.Unlock();
        long thrown = DropOnArm(c);
        Assert.NotEqual(-1, thrown);
        var angles = new List<(long Frame, float Angle)> { (y.Game.Time.Frame, ArmAngle(c)) };
        for (int i = 0; i < 24; i++)
        {
            y.Game.RunFrame();
            angles.Add((y.Game.Time.Frame, ArmAngle(c)));
        }
        var top = angles.First(a => a.Angle > 44.99f);
        Assert.InRange((top.Frame - thrown) * Frame, 0.125f - Frame, 0.125f + Frame);
        Assert.True(angles.Max(a => a.Angle) < 45.001f);
        var back = angles.First(a => a.Frame > top.Frame && MathF.Abs(a.Angle) < 1e-3f);
        Assert.InRange((back.Frame - top.Frame) * Frame, 0.125f - Frame, 0.125f + Frame);
        Assert.Equal(Vector3.Zero, c.Transform.LocalEulerAngles);
        Assert.NotEqual(-1, DropOnArm(c));
    }

    /// <summary>
    /// An arm whose angle reads back a hair short of where the swing put it (44.99998° at the top, 359.99998° at
    /// rest, as float rounding can leave it) still ends each half when its time is up: the swing finishes and the
    /// catapult throws again. Ending only on the angle read back would hold the arm in its loop for good.
    /// </summary>
    [Fact]
    public void A_swing_ends_on_time_even_when_the_angle_reads_back_short()
    {
        var c = AddCatapult();
        y.Unlock();
        Assert.NotEqual(-1, DropOnArm(c));
        bool topSeen = false;
        for (int i = 0; i < 40; i++)
        {
            y.Game.RunFrame();
            float x = c.Transform.LocalEulerAngles.X;
            if (x is > 44.9f and < 45.1f)
            {
                topSeen = true;
                c.Transform.LocalEulerAngles = new Vector3(44.99998f, 0, 0);
                Assert.True(c.Transform.LocalEulerAngles.X < 45f);
            }
            else if (topSeen && (x < 1e-3f || x > 359.99f))
            {
                c.Transform.LocalEulerAngles = new Vector3(-0.00002f, 0, 0);
                Assert.True(c.Transform.LocalEulerAngles.X > 0f);
            }
        }
        Assert.True(topSeen);
        Assert.NotEqual(-1, DropOnArm(c));
    }

    /// <summary>With no forces the arm still swings and sounds, and the marble is not pushed.</summary>
    [Fact]
    public void Zero_forces_still_swing_the_arm_but_push_nothing()
    {
        var c = AddCatapult(upForce: 0f, forwardForce: 0f);
        y.Unlock();
        Assert.NotEqual(-1, DropOnArm(c));
        float highest = 0f;
        for (int i = 0; i < 10; i++)
        {
            y.Game.RunFrame();
            highest = Math.Max(highest, ArmAngle(c));
            Assert.True(y.MarbleBody.Velocity.Length() < 0.2f, $"the marble was pushed: {y.MarbleBody.Velocity}");
        }
        Assert.True(highest > 44.99f);
    }

    /// <summary>
    /// While input is locked (the countdown) or the catapult is switched off, a marble entering is not thrown and the
    /// arm stays down; a second entry while the arm is still moving is ignored too.
    /// </summary>
    [Theory]
    [InlineData("locked")]
    [InlineData("off")]
    [InlineData("swinging")]
    public void No_throw_while_locked_switched_off_or_swinging(string why)
    {
        var c = AddCatapult();
        y.Game.RunFrame();
        if (why != "locked")
        {
            y.Unlock();
        }
        if (why == "off")
        {
            c.SwitchOff();
        }
        if (why == "swinging")
        {
            Assert.NotEqual(-1, DropOnArm(c));
            y.Game.RunFrames(2);
            y.PlaceMarble(ObjectYard.Centre + new Vector3(5, 0.5f, 0));
            y.Game.RunFrame();
        }
        int sounds = y.SoundCount("catapult");
        float before = ArmAngle(c);
        Assert.Equal(-1, DropOnArm(c, 0.05f));
        y.Game.RunFrames(2);
        Assert.Equal(sounds, y.SoundCount("catapult"));
        Assert.True(y.MarbleBody.Velocity.Length() < 0.5f, $"the marble was thrown: {y.MarbleBody.Velocity}");
        if (why != "swinging")
        {
            Assert.Equal(before, ArmAngle(c));
        }
    }

    /// <summary>
    /// A restore puts the saved pose and forces back and leaves a swing in progress alone: the arm finishes it, and
    /// the catapult throws again afterwards.
    /// </summary>
    [Fact]
    public void A_restore_puts_the_forces_back_and_lets_a_swing_finish()
    {
        var c = AddCatapult();
        y.Unlock();
        Assert.NotEqual(-1, DropOnArm(c));
        y.Game.RunFrames(3);
        c.upForce = 1f;
        c.forwardForce = 2f;
        DaxCheckpointManager.RestoreCheckpointState();
        Assert.Equal((560f, 300f), (c.upForce, c.forwardForce));
        y.Game.RunFrames(6);
        Assert.True(ArmAngle(c) > 10f, "the swing stopped at the restore");
        y.Game.RunSeconds(0.3f);
        Assert.Equal(0f, ArmAngle(c));
        Assert.NotEqual(-1, DropOnArm(c));
    }
}
