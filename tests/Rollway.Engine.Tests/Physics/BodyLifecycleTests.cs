using System.Numerics;
using Rollway.Engine.Physics;

namespace Rollway.Engine.Tests.Physics;

public sealed class BodyLifecycleTests
{
    /// <summary>
    /// Fault: a disabled collider still collides, a removed rigid body leaves its colliders floating as a dead
    /// body, or re-enabling loses the body. A ball rests on a box floor while parts of it are switched off and on.
    /// </summary>
    [Fact]
    public void Disabling_and_enabling_colliders_and_bodies_takes_them_out_of_the_world_and_back()
    {
        using var scene = PhysicsScene.Start();
        var floor = scene.Floor();
        var ball = scene.Ball(new Vector3(0, 0.5f, 0));
        scene.Seconds(0.5f);
        var floorCollider = floor.GetComponent<BoxCollider>()!;
        floorCollider.Enabled = false;
        scene.Seconds(0.5f);
        Assert.True(ball.Transform.Position.Y < -0.3f, "the ball should fall once the floor collider is off");
        floorCollider.Enabled = true;
        ball.Transform.Position = new Vector3(0, 2, 0);
        ball.GetComponent<RigidBody>()!.Velocity = Vector3.Zero;
        scene.Seconds(1.5f);
        Assert.Equal(0.5f, ball.Transform.Position.Y, 0.02f);

        // Without its body the ball's collider is static geometry: it stays put and stops a falling box.
        int bodies = scene.World.BodyCount;
        var rb = ball.GetComponent<RigidBody>()!;
        scene.Game.Runtime.Destroy(rb);
        scene.Steps(1);
        Assert.Equal(bodies, scene.World.BodyCount);
        var box = scene.Box(new Vector3(0, 3, 0), new Vector3(0.4f, 0.4f, 0.4f));
        scene.Seconds(1.5f);
        Assert.Equal(1.2f, box.Transform.Position.Y, 0.03f);
        Assert.Equal(0.5f, ball.Transform.Position.Y, 0.02f);
    }

    /// <summary>
    /// Fault: switching off an object with a rigid body made its colliders a static body for the moment between the
    /// body leaving and the colliders leaving (a crate that fell out of the world allocated two bodies to go). Its
    /// colliders go with it, and a rigid body taken off an object that stays on still leaves them as static geometry.
    /// </summary>
    [Fact]
    public void Switching_off_a_body_makes_no_static_body_for_its_colliders()
    {
        using var scene = PhysicsScene.Start();
        scene.Floor();
        var crate = scene.Box(new Vector3(0, 0.5f, 0), new Vector3(0.5f, 0.5f, 0.5f));
        var part = scene.Game.Runtime.CreateObject("Part");
        part.Transform.SetParent(crate.Transform, keepWorldPose: false);
        part.Transform.LocalPosition = new Vector3(0.5f, 0, 0);
        part.AddComponent<BoxCollider>();
        scene.Steps(2);
        int bodies = scene.World.BodyCount;
        long joined = scene.World.BodiesJoined;

        crate.SetActive(false);
        scene.Steps(1);
        Assert.Equal(bodies - 1, scene.World.BodyCount);
        Assert.Equal(joined, scene.World.BodiesJoined);

        crate.SetActive(true);
        scene.Steps(1);
        Assert.Equal(bodies, scene.World.BodyCount);
        scene.Game.Runtime.Destroy(crate.GetComponent<RigidBody>()!);
        scene.Steps(1);
        // The crate's own collider and the part's are static now, each a body of its own.
        Assert.Equal(bodies + 1, scene.World.BodyCount);
    }

    /// <summary>
    /// Fault: a kinematic body that jumps (a respawn, a checkpoint restore) is swept across the level and flings
    /// whatever lies on the way, instead of being teleported.
    /// </summary>
    [Fact]
    public void A_kinematic_body_that_jumps_far_is_teleported_not_swept()
    {
        using var scene = PhysicsScene.Start();
        scene.Floor();
        var ball = scene.Ball(new Vector3(0, 0.5f, 0));
        var pusher = scene.Box(new Vector3(-5, 0.5f, 0), Vector3.One, kinematic: true, name: "Pusher");
        scene.Seconds(1);
        pusher.Transform.Position = new Vector3(5, 0.5f, 0);
        scene.Steps(5);
        Assert.Equal(new Vector3(5, 0.5f, 0), pusher.Transform.Position);
        Assert.True(ball.GetComponent<RigidBody>()!.Velocity.Length() < 0.05f, $"the ball was hit: {ball.GetComponent<RigidBody>()!.Velocity}");
        Assert.Equal(0f, ball.Transform.Position.X, 1e-3f);
    }

    /// <summary>
    /// Fault: a static collider put under a rigid body stays static (the body moves away from its own shape), or
    /// a collider taken out from under a body keeps riding with it.
    /// </summary>
    [Fact]
    public void A_collider_follows_the_body_it_is_parented_under_and_leaves_it_when_unparented()
    {
        using var scene = PhysicsScene.Start();
        scene.Floor();
        var body = scene.Ball(new Vector3(0, 3, 0), name: "Carrier");
        body.GetComponent<RigidBody>()!.UseGravity = false;
        var plate = scene.Box(new Vector3(0, 2, 0), new Vector3(1, 0.1f, 1), body: false, name: "Plate");
        scene.Steps(2);
        plate.Transform.SetParent(body.Transform);
        body.GetComponent<RigidBody>()!.UseGravity = true;
        scene.Seconds(2);
        // Together they fall until the plate (now part of the carrier) lands on the floor.
        Assert.Equal(0.05f, plate.Transform.Position.Y, 0.03f);
        Assert.Equal(1.05f, body.Transform.Position.Y, 0.05f);
        plate.Transform.SetParent(null);
        var plateAt = plate.Transform.Position;
        body.Transform.Position += new Vector3(0, 1, 0);
        scene.Seconds(2);
        // The plate is static geometry again: it stayed, and the ball dropped back onto it.
        Assert.Equal(plateAt, plate.Transform.Position);
        Assert.Equal(0.6f, body.Transform.Position.Y, 0.05f);
        Assert.True(scene.World.Raycast(new Vector3(0.45f, 1, 0.45f), -Vector3.UnitY, out var hit));
        Assert.Equal("Plate", hit.Object!.Name);
    }
}
