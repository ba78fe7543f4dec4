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

    /// <summary>
    /// Fault: a ball made a child of a turning platform (a rotator that carries the player) slips off the arc, is
    /// flung outwards by the turn, or lags behind it. A kinematic platform (or a static collider) turned by its
    /// transform every frame about its centre carries an off-centre ball: the ball ends where the turn takes the
    /// spot it sat on, keeps its place on the platform all the way, and never moves against the platform. Before
    /// the carry followed the arc's tangent the ball crept outwards about 1.5 cm a quarter turn at 180 °/s (13 cm
    /// in two turns); now it keeps within 2 mm.
    /// </summary>
    [Theory]
    [InlineData(45f, 90f, "kinematic")]
    [InlineData(180f, 90f, "kinematic")]
    [InlineData(180f, 90f, "static collider")]
    [InlineData(360f, 720f, "kinematic")]
    public void A_platform_turning_under_a_child_ball_carries_it_along_the_arc(float degreesPerSecond, float totalDegrees, string platformKind)
    {
        using var scene = PhysicsScene.Start();
        var platform = scene.Box(new Vector3(0, 0.25f, 0), new Vector3(4, 0.5f, 4), body: platformKind == "kinematic", kinematic: true, name: "Platform");
        var ball = scene.Ball(new Vector3(1.2f, 1.0f, 0.6f));
        scene.Seconds(1); // land and settle
        ball.Transform.SetParent(platform.Transform);
        var start = ball.Transform.Position;
        var local = ball.Transform.LocalPosition;
        var rb = ball.GetComponent<RigidBody>()!;
        int frames = (int)MathF.Round(totalDegrees / degreesPerSecond / GameTime.FixedStep);
        float perFrame = totalDegrees / frames;
        float worstDrift = 0, worstSpeed = 0;
        for (int i = 0; i < frames; i++)
        {
            platform.Transform.Rotate(0, perFrame, 0);
            scene.Steps(1);
            worstDrift = MathF.Max(worstDrift, Vector3.Distance(local, ball.Transform.LocalPosition));
            worstSpeed = MathF.Max(worstSpeed, rb.Velocity.Length());
        }
        scene.Seconds(0.5f);
        Assert.Same(platform.Transform, ball.Transform.Parent);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, totalDegrees * MathF.PI / 180f);
        var expected = Vector3.Transform(start - platform.Transform.Position, turn) + platform.Transform.Position;
        float miss = Vector3.Distance(expected, ball.Transform.Position);
        Assert.True(miss < 0.01f, $"the ball ended {miss * 100:F1} cm from the turned spot ({ball.Transform.Position} instead of {expected})");
        Assert.True(worstDrift < 0.005f, $"the ball slid {worstDrift * 1000:F1} mm on the platform during the turn");
        // Resting contact leaves about one step of gravity (0.1 m/s) in the reading; being flung shows far more.
        Assert.True(worstSpeed < 0.2f, $"the ball moved at {worstSpeed:F2} m/s against the platform during the turn");
    }
    /// <summary>
    /// Fault: the world's damping (a body's drag) slows the carrier's motion that a carried body borrows for the
    /// step as well as the body's own, so a marble with drag riding a platform lags further behind every step and
    /// rolls off the back of a long ride. A platform slides at 1.5 m/s (or turns at 90 °/s) for 3 s under a
    /// ball with drag and angular drag; it must keep its place. Before the borrowed motion was spared the damping the
    /// ball slid about a metre back over the slide (80 cm over the turn); now it keeps within 2 mm.
    /// </summary>
    [Theory]
    [InlineData("slide")]
    [InlineData("turn")]
    public void A_carried_ball_with_drag_keeps_its_place(string how)
    {
        using var scene = PhysicsScene.Start();
        var platform = scene.Box(new Vector3(0, 0.25f, 0), new Vector3(6, 0.5f, 6), kinematic: true, name: "Platform");
        var ball = scene.Ball(new Vector3(1.2f, 1.0f, 0.6f));
        var rb = ball.GetComponent<RigidBody>()!;
        rb.Drag = 0.3f;
        rb.AngularDrag = 0.3f;
        scene.Seconds(1);
        ball.Transform.SetParent(platform.Transform);
        var local = ball.Transform.LocalPosition;
        for (int i = 0; i < 180; i++)
        {
            if (how == "slide")
            {
                platform.Transform.Position += new Vector3(-1.5f * GameTime.FixedStep, 0, 0);
            }
            else
            {
                platform.Transform.Rotate(0, 90f * GameTime.FixedStep, 0);
            }
            scene.Steps(1);
        }
        float drift = Vector3.Distance(local, ball.Transform.LocalPosition);
        Assert.True(drift < 0.005f, $"the ball slid {drift * 1000:F1} mm on the platform");
    }
}
