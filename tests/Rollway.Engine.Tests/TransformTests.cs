/*
 * Checks the pose arithmetic of scene transforms: Euler conversion, direction vectors, parenting,
 * looking at a point and rotating in either space. The tests build bare scene objects without
 * starting a game, set a pose and compare the result with vectors worked out by hand. Comparisons
 * of positions and directions go through Near, which allows for float rounding.
 */
using System.Numerics;

namespace Rollway.Engine.Tests;

public sealed class TransformTests
{
    /// <summary>
    /// Compares by straight-line distance, so the tolerance covers the vector as a whole rather
    /// than each component.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>Euler angles go in z, x, y order and read back in [0, 360) as the same rotation.</summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 45, 0)]
    [InlineData(0, 0, 60)]
    [InlineData(10, 20, 30)]
    [InlineData(350, 190, 5)]
    [InlineData(-30, -45, -60)]
    [InlineData(89, 10, 0)]
    [InlineData(90, 30, 0)]
    [InlineData(270, 120, 0)]
    [InlineData(0, 450, 0)]
    public void Euler_round_trip_gives_the_same_rotation_in_range(float x, float y, float z)
    {
        var q = Euler.ToQuaternion(x, y, z);
        var back = Euler.FromQuaternion(q);
        foreach (var c in new[] { back.X, back.Y, back.Z })
        {
            // The upper bound sits just under 360, so a full turn must read back as 0.
            Assert.InRange(c, 0f, 359.9999f);
        }
        var q2 = Euler.ToQuaternion(back);
        // A quaternion and its negation are the same rotation, hence the absolute value. The
        // angles themselves may differ from the input: 450 degrees of yaw must come back below
        // 360, and at 90 degrees of pitch several yaw and roll pairs describe one rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(q, q2)) > 0.99999f, $"{x},{y},{z} read back as {back}");
    }

    /// <summary>The convention of the frame: +yaw turns forward toward +x, +pitch tips it down, and roll applies first.</summary>
    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]
    [InlineData(0, -90, 0, -1, 0, 0)]
    [InlineData(90, 0, 0, 0, -1, 0)]
    [InlineData(0, 0, 90, 0, 0, 1)]
    [InlineData(0, 180, 0, 0, 0, -1)]
    public void Forward_follows_the_left_handed_convention(float x, float y, float z, float fx, float fy, float fz)
    {
        var t = new SceneObject().Transform;
        t.EulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), t.Forward);
    }

    [Fact]
    public void Yaw_then_pitch_matches_the_composed_quaternion()
    {
        var t = new SceneObject().Transform;
        t.EulerAngles = new Vector3(30, 90, 0);
        // The inner call pitches first, the outer one yaws. Pitching +z by 30 degrees gives (0,
        // -0.5, 0.866), and the 90 degree yaw carries that to (0.866, -0.5, 0).
        var expected = Vector3.Transform(Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitX, 30 * Euler.Deg2Rad)), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 90 * Euler.Deg2Rad));
        Near(expected, t.Forward);
    }

    /// <summary>Re-parenting with keep-world-pose leaves the world pose; without it the local values stay.</summary>
    [Fact]
    public void SetParent_keeps_the_world_pose_when_asked()
    {
        var parent = new SceneObject("P").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("C").Transform;
        child.Position = new Vector3(1, 1, 1);
        child.SetParent(parent, keepWorldPose: true);
        Near(new Vector3(1, 1, 1), child.Position);
        Near(Vector3.One, child.LossyScale);
        var other = new SceneObject("O").Transform;
        other.LocalPosition = new Vector3(0, 0, 1);
        other.SetParent(parent, keepWorldPose: false);
        // The local point (0, 0, 1) is doubled by the parent's scale to (0, 0, 2), turned by its
        // yaw to (2, 0, 0), then shifted by 10 to (12, 0, 0).
        Near(new Vector3(12, 0, 0), other.Position);
        Near(new Vector3(12, 0, 0), parent.TransformPoint(new Vector3(0, 0, 1)));
        Near(new Vector3(0, 0, 1), parent.InverseTransformPoint(other.Position));
    }

    /// <summary>Moving a parent moves the children and changes their version, which is how physics notices carried bodies.</summary>
    [Fact]
    public void Moving_a_parent_moves_children_and_bumps_their_version()
    {
        var parent = new SceneObject("P").Transform;
        var child = new SceneObject("C").Transform;
        child.SetParent(parent);
        child.LocalPosition = new Vector3(0, 1, 0);
        long v = child.Version;
        // Reading the position here makes the child work out its pose before the parent moves, so
        // a stale pose kept from this read would fail the last check.
        _ = child.Position;
        parent.Position = new Vector3(0, 0, 5);
        Assert.NotEqual(v, child.Version);
        Near(new Vector3(0, 1, 5), child.Position);
    }

    [Fact]
    public void LookAt_points_forward_at_the_target_with_up_kept_up()
    {
        var t = new SceneObject().Transform;
        t.Position = new Vector3(0, 5, -10);
        t.LookAt(new Vector3(0, 0, 0));
        // Target minus position is (0, -5, 10), which has no x part, so right must stay exactly
        // +x. Up then has a y of about 0.89, above the 0.8 asked for.
        Near(Vector3.Normalize(new Vector3(0, -5, 10)), t.Forward);
        Assert.True(t.Up.Y > 0.8f);
        Near(Vector3.UnitX, t.Right);
    }

    [Fact]
    public void Rotate_in_self_and_world_space()
    {
        var t = new SceneObject().Transform;
        t.EulerAngles = new Vector3(0, 90, 0);
        t.Rotate(new Vector3(90, 0, 0));
        // After the yaw, forward is +x. A pitch about the object's own right axis tips it down,
        // while one about the world x axis would have left it there.
        Near(new Vector3(0, -1, 0), t.Forward);
        var w = new SceneObject().Transform;
        w.EulerAngles = new Vector3(0, 90, 0);
        w.Rotate(new Vector3(0, 0, 90), Space.World);
        // Rolling about the world z axis lifts +x to +y; a roll about the object's own forward
        // would not move forward at all.
        Near(new Vector3(0, 1, 0), w.Forward);
    }

    [Fact]
    public void A_child_cannot_adopt_its_own_ancestor()
    {
        var a = new SceneObject("A").Transform;
        var b = new SceneObject("B").Transform;
        b.SetParent(a);
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        var c = new SceneObject("C").Transform;
        c.SetParent(b);
        // Here the ancestor is two levels up, so checking only the direct parent would miss it.
        // The last case covers an object adopting itself.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(c));
        Assert.Throws<InvalidOperationException>(() => b.SetParent(c));
        Assert.Throws<InvalidOperationException>(() => c.SetParent(c));
    }
}
