using System.Numerics;
using Rollway.Engine.Physics;

namespace Rollway.Engine.Tests.Physics;

/// <summary>
/// An explicit teleport places a body or a static collider at its new pose without sweeping it there, so a platform
/// put back where it was saved never shoves what lies on the way; a plain short transform write is still swept.
/// </summary>
public sealed class TeleportTests
{
    /// <summary>
    /// A small ball rests on a thin platform; the platform is moved 0.5 m up, through the ball, to a place clear above
    /// it. Swept (a plain write, or a MovePosition) the platform hits the ball at 30 m/s and flings it up; teleported
    /// (the transform's teleport, or the body's position setter) it leaves the ball to fall to the floor below. A
    /// body-less platform is a static collider.
    /// </summary>
    [Theory]
    [InlineData("kinematic", "transform write", true)]
    [InlineData("kinematic", "MovePosition", true)]
    [InlineData("kinematic", "Transform.Teleport", false)]
    [InlineData("kinematic", "RigidBody.Position", false)]
    [InlineData("static collider", "transform write", true)]
    [InlineData("static collider", "Transform.Teleport", false)]
    public void A_platform_moved_half_a_metre_through_a_resting_ball_pushes_it_only_when_swept(string platformKind, string how, bool pushes)
    {
        using var scene = PhysicsScene.Start();
        scene.Floor(top: -1f);
        var platform = scene.Box(new Vector3(0, -0.05f, 0), new Vector3(2f, 0.1f, 2f), body: platformKind == "kinematic", kinematic: true, name: "Platform");
        var ball = scene.Ball(new Vector3(0, 0.1f, 0), radius: 0.1f);
        var rb = ball.GetComponent<RigidBody>()!;
        scene.Seconds(1f);
        Assert.Equal(0.1f, ball.Transform.Position.Y, 0.01f);
        var target = platform.Transform.Position + new Vector3(0, 0.5f, 0);
        switch (how)
        {
            case "transform write": platform.Transform.Position = target; break;
            case "MovePosition": platform.GetComponent<RigidBody>()!.MovePosition(target); break;
            case "Transform.Teleport": platform.Transform.Teleport(target); break;
            case "RigidBody.Position": platform.GetComponent<RigidBody>()!.Position = target; break;
        }
        float fastestUp = 0;
        for (int i = 0; i < 30; i++)
        {
            scene.Steps(1);
            fastestUp = MathF.Max(fastestUp, rb.Velocity.Y);
        }
        Assert.Equal(target.Y, platform.Transform.Position.Y, 1e-4f);
        if (pushes)
        {
            Assert.True(fastestUp > 5f, $"the swept platform should have flung the ball up; its fastest rise was {fastestUp:F2} m/s");
        }
        else
        {
            Assert.True(fastestUp < 0.01f, $"the teleported platform pushed the ball up at {fastestUp:F2} m/s");
            Assert.True(ball.Transform.Position.Y < -0.5f, $"the ball should fall to the floor; it is at {ball.Transform.Position.Y:F2}");
        }
    }

    /// <summary>
    /// A teleported object carries the bodies and static colliders of its children with it, placed and not swept: a
    /// holder without physics, with a kinematic slab and a static slab side by side under two balls, is lifted
    /// through them.
    /// </summary>
    [Fact]
    public void Children_with_colliders_follow_a_teleport_without_sweeping()
    {
        using var scene = PhysicsScene.Start();
        scene.Floor(top: -1f);
        var holder = scene.Game.Runtime.CreateObject("Holder");
        var slab = scene.Box(new Vector3(-1, -0.05f, 0), new Vector3(1.5f, 0.1f, 1.5f), kinematic: true, name: "Kinematic Slab");
        var fixedSlab = scene.Box(new Vector3(1, -0.05f, 0), new Vector3(1.5f, 0.1f, 1.5f), body: false, name: "Static Slab");
        slab.Transform.SetParent(holder.Transform);
        fixedSlab.Transform.SetParent(holder.Transform);
        var balls = new[] { scene.Ball(new Vector3(-1, 0.1f, 0), radius: 0.1f), scene.Ball(new Vector3(1, 0.1f, 0), radius: 0.1f) };
        scene.Seconds(1f);
        holder.Transform.Teleport(new Vector3(0, 0.5f, 0));
        float fastestUp = 0;
        for (int i = 0; i < 30; i++)
        {
            scene.Steps(1);
            foreach (var b in balls)
            {
                fastestUp = MathF.Max(fastestUp, b.GetComponent<RigidBody>()!.Velocity.Y);
            }
        }
        Assert.Equal(0.45f, slab.Transform.Position.Y, 1e-4f);
        Assert.True(scene.World.Raycast(new Vector3(1, 2, 0), -Vector3.UnitY, out var hit, 3f) && hit.Object == fixedSlab && hit.Point.Y > 0.45f,
            "the static slab's collider stayed behind");
        Assert.True(fastestUp < 0.01f, $"a child collider was swept through a ball (it rose at {fastestUp:F2} m/s)");
    }

    /// <summary>A dynamic body teleported keeps its velocity (as a transform write on it always did) and is drawn at its new place.</summary>
    [Fact]
    public void A_teleported_dynamic_body_keeps_its_velocity()
    {
        using var scene = PhysicsScene.Start();
        var ball = scene.Ball(new Vector3(0, 10, 0));
        var rb = ball.GetComponent<RigidBody>()!;
        rb.UseGravity = false;
        rb.Drag = 0;
        rb.Velocity = new Vector3(3, 0, 0);
        scene.Steps(2);
        rb.Position = new Vector3(20, 10, 0);
        scene.Steps(1);
        Assert.Equal(20f + (3f / 60f), ball.Transform.Position.X, 1e-3f);
        Assert.Equal(3f, rb.Velocity.X, 1e-4f);
    }

    /// <summary>
    /// A dynamic body whose transform a script wrote after the step is drawn at that pose, not between its last two
    /// steps; the next step takes over again.
    /// </summary>
    [Fact]
    public void A_dynamic_body_written_after_the_step_is_drawn_where_it_was_written()
    {
        using var scene = PhysicsScene.Start();
        var ball = scene.Ball(new Vector3(0, 10, 0));
        var rb = ball.GetComponent<RigidBody>()!;
        rb.UseGravity = false;
        rb.Velocity = new Vector3(6, 0, 0);
        scene.Steps(3);
        var written = ball.Transform.Position + new Vector3(0, 1.5f, 0);
        ball.Transform.Position = written;
        Assert.True(scene.World.TryGetRenderPose(ball.Transform, 0.5f, out var drawn, out _));
        Assert.Equal(written, drawn, new Vector3Comparer(1e-5f));
        scene.Steps(1);
        Assert.True(scene.World.TryGetRenderPose(ball.Transform, 0f, out var previous, out _));
        Assert.Equal(written.X, previous.X, 1e-3f);
        Assert.True(scene.World.TryGetRenderPose(ball.Transform, 1f, out var latest, out _));
        Assert.Equal(written.X + 0.1f, latest.X, 1e-3f);
    }
}
