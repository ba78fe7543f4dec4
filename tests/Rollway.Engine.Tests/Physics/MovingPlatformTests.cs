using System.Numerics;
using Rollway.Engine.Physics;

namespace Rollway.Engine.Tests.Physics;

public sealed class MovingPlatformTests
{
    /// <summary>
    /// Fault: a ball made a child of a moving platform slides off it, lags behind or is carried twice (once by the
    /// hierarchy and once by friction). The platform slides 1 m/s for 5 s three ways; the ball must stay put on it.
    /// Measured drift: about 2 mm (taken in the first step of the move); the bar is 1 cm.
    /// </summary>
    [Theory]
    [InlineData("kinematic, MovePosition")]
    [InlineData("kinematic, transform")]
    [InlineData("static collider, transform")]
    public void A_platform_sliding_under_a_child_ball_carries_it(string how)
    {
        using var scene = PhysicsScene.Start();
        var platform = scene.Box(new Vector3(0, 0.25f, 0), new Vector3(4, 0.5f, 4), body: how.StartsWith("kinematic", StringComparison.Ordinal), kinematic: true, name: "Platform");
        var ball = scene.Ball(new Vector3(0.5f, 1.0f, 0.3f));
        scene.Seconds(1); // land and settle
        ball.Transform.SetParent(platform.Transform);
        var local = ball.Transform.LocalPosition;
        var rb = platform.GetComponent<RigidBody>();
        for (int i = 0; i < 300; i++)
        {
            var next = platform.Transform.Position + (new Vector3(1f, 0, 0.5f) * GameTime.FixedStep);
            if (how == "kinematic, MovePosition")
            {
                rb!.MovePosition(next);
            }
            else
            {
                platform.Transform.Position = next;
            }
            scene.Steps(1);
        }
        Assert.Equal(5f, platform.Transform.Position.X, 1e-3f);
        float drift = Vector3.Distance(local, ball.Transform.LocalPosition);
        Assert.True(drift < 0.01f, $"the ball drifted {drift * 100:F2} cm on the platform");
    }

    /// <summary>
    /// Fault: a kinematic mover teleports into the ball and lets it through (tunnelling) instead of pushing it.
    /// A wall moving at 6 m/s sweeps across a resting ball.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_moving_kinematic_wall_pushes_the_ball_ahead_of_it(bool byMovePosition)
    {
        using var scene = PhysicsScene.Start();
        scene.Floor();
        var wall = scene.Box(new Vector3(-2, 0.75f, 0), new Vector3(0.2f, 1.5f, 3), kinematic: true, name: "Wall");
        var ball = scene.Ball(new Vector3(0, 0.5f, 0));
        scene.Seconds(1.5f);
        Assert.True(ball.GetComponent<RigidBody>()!.IsSleeping);
        var rb = wall.GetComponent<RigidBody>()!;
        for (int i = 0; i < 60; i++)
        {
            var next = wall.Transform.Position + new Vector3(0.1f, 0, 0);
            if (byMovePosition)
            {
                rb.MovePosition(next);
            }
            else
            {
                wall.Transform.Position = next;
            }
            scene.Steps(1);
            Assert.True(ball.Transform.Position.X > wall.Transform.Position.X + 0.5f, $"step {i}: ball at {ball.Transform.Position.X}, wall at {wall.Transform.Position.X}");
        }
        Assert.True(ball.GetComponent<RigidBody>()!.Velocity.X > 4f);
    }

    /// <summary>
    /// Fault: MoveRotation teleports the body (no angular velocity, so nothing resting on it is turned), or turns it
    /// the wrong way. A turntable spins at 100 °/s with a box on its rim.
    /// </summary>
    [Fact]
    public void MoveRotation_turns_a_kinematic_body_and_what_rests_on_it()
    {
        using var scene = PhysicsScene.Start();
        var table = scene.Box(new Vector3(0, 0.25f, 0), new Vector3(6, 0.5f, 6), kinematic: true, name: "Table");
        var box = scene.Box(new Vector3(1.2f, 0.8f, 0), new Vector3(0.5f, 0.5f, 0.5f), name: "Crate");
        scene.Seconds(1);
        var rb = table.GetComponent<RigidBody>()!;
        var perStep = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 100f * GameTime.FixedStep * MathF.PI / 180f);
        for (int i = 0; i < 54; i++) // 0.9 s: 90 degrees
        {
            rb.MoveRotation(rb.Rotation * perStep);
            scene.Steps(1);
        }
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        Assert.True(MathF.Abs(Quaternion.Dot(expected, table.Transform.Rotation)) > 0.9999f);
        // Positive yaw turns +x towards -z: the crate rode along (friction lets it slip a little at the start).
        var p = box.Transform.Position;
        float turned = MathF.Atan2(-p.Z, p.X) * 180f / MathF.PI;
        Assert.True(turned > 70f && turned < 95f, $"crate at {p}, turned {turned:F1} degrees");
        Assert.True(rb.AngularVelocity.Y > 1.5f, $"table angular velocity {rb.AngularVelocity}");
    }
}
