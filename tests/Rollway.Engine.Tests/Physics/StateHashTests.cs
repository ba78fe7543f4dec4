using System.Numerics;
using Rollway.Engine.Physics;

namespace Rollway.Engine.Tests.Physics;

public sealed class StateHashTests
{
    /// <summary>
    /// Fault: a state hash that leaves out part of a body's state (so two runs that differ compare equal), that
    /// skips static colliders, or that is not a function of the state (so two equal runs compare different). The
    /// same small world is built in fresh games; one change of the least float step in one place must change the
    /// hash, and no change must give the same hash. Velocities reach the physics world at once and are hashed
    /// before any step; poses reach it at the next step, taken by a body flying free (no gravity, drag or contact),
    /// so only its pose differs.
    /// </summary>
    [Theory]
    [InlineData("nothing", false, false)]
    [InlineData("nothing", true, false)]
    [InlineData("velocity", false, true)]
    [InlineData("angular velocity", false, true)]
    [InlineData("position", true, true)]
    [InlineData("rotation", true, true)]
    [InlineData("a static collider's place", true, true)]
    public void The_state_hash_sees_each_part_of_every_body_and_only_that(string change, bool step, bool differs)
    {
        ulong baseline = Run("nothing", step);
        ulong changed = Run(change, step);
        Assert.Equal(differs, baseline != changed);
    }

    private static ulong Run(string change, bool step)
    {
        using var scene = PhysicsScene.Start();
        var wall = scene.Box(new Vector3(5, 0.5f, 0), Vector3.One, body: false, name: "Wall");
        scene.Floor();
        var ball = scene.Ball(new Vector3(0, 0.5f, 0)).GetComponent<RigidBody>()!;
        var flyer = scene.Box(new Vector3(-3, 5, 0), Vector3.One, name: "Flyer").GetComponent<RigidBody>()!;
        flyer.UseGravity = false;
        flyer.Drag = 0;
        flyer.AngularDrag = 0;
        scene.Steps(5);
        ball.Velocity = new Vector3(1, 0, 0);
        flyer.Velocity = new Vector3(0.5f, 0, 0);
        flyer.AngularVelocity = new Vector3(0, 1, 0);
        switch (change)
        {
            case "velocity": ball.Velocity = Next(ball.Velocity); break;
            case "angular velocity": flyer.AngularVelocity = Next(flyer.AngularVelocity); break;
            case "position": flyer.Transform.Position = Next(flyer.Transform.Position); break;
            case "rotation": flyer.Transform.Rotation = Quaternion.Normalize(flyer.Transform.Rotation with { X = MathF.BitIncrement(flyer.Transform.Rotation.X) }); break;
            case "a static collider's place": wall.Transform.Position = Next(wall.Transform.Position); break;
        }
        if (step)
        {
            scene.Steps(1);
        }
        return scene.Game.Runtime.StateHash();
    }

    private static Vector3 Next(Vector3 v) => new(MathF.BitIncrement(v.X), MathF.BitIncrement(v.Y), MathF.BitIncrement(v.Z));
}
