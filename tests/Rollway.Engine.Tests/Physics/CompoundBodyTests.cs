using System.Numerics;
using Jitter2.Collision.Shapes;
using Rollway.Engine.Physics;

namespace Rollway.Engine.Tests.Physics;

/// <summary>A kinematic body whose shapes sit on its children (windmill sails, spinner arms, a lift's deck and kerbs).</summary>
public sealed class CompoundBodyTests
{
    private sealed class Rig
    {
        public required SceneObject Root;
        public required RigidBody Body;
        public required Collider Arm;
        public required Collider Tip;
    }

    /// <summary>A scaled kinematic root with an arm on a child and a tip on a turned grandchild, above a floor.</summary>
    private static Rig Build(PhysicsScene scene)
    {
        var root = scene.Game.Runtime.CreateObject("Rotor");
        root.Transform.Position = new Vector3(3, 6, -2);
        root.Transform.LocalScale = new Vector3(1, 1.5f, 1);
        var body = root.AddComponent<RigidBody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var arm = scene.Game.Runtime.CreateObject("Arm");
        arm.Transform.SetParent(root.Transform, keepWorldPose: false);
        arm.Transform.LocalPosition = new Vector3(2, 0, 0);
        var armBox = arm.AddComponent<BoxCollider>();
        armBox.Size = new Vector3(3, 0.4f, 0.4f);
        var tip = scene.Game.Runtime.CreateObject("Tip");
        tip.Transform.SetParent(arm.Transform, keepWorldPose: false);
        tip.Transform.LocalPosition = new Vector3(2.5f, 0, 0);
        tip.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0, 0.3f);
        var tipBox = tip.AddComponent<BoxCollider>();
        tipBox.Size = new Vector3(0.5f, 0.5f, 0.5f);
        return new Rig { Root = root, Body = body, Arm = armBox, Tip = tipBox };
    }

    private static void Drive(Rig rig, string how, int step)
    {
        var t = rig.Root.Transform;
        float a = step * 0.05f;
        switch (how)
        {
            case "MoveRotation":
                rig.Body.MoveRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a));
                break;
            case "rotation write":
                t.Rotation = Quaternion.CreateFromYawPitchRoll(a * 0.3f, 0, a);
                break;
            case "Euler write":
                t.EulerAngles = new Vector3(0, 0, MathF.Sin(a) * 20f);
                break;
            case "MovePosition":
                rig.Body.MovePosition(new Vector3(3 + MathF.Sin(a), 6, -2));
                break;
            case "position write":
                t.Position = new Vector3(3, 6 + MathF.Sin(a), -2);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(how), how, "no such drive");
        }
    }

    /// <summary>Asserts that the collider's shape in the world covers the box its transform gives it now.</summary>
    private static void AssertShapeAt(Collider c)
    {
        var box = Assert.Single(c.shapes).WorldBoundingBox;
        var expected = c.Bounds;
        var centre = ((Vector3)box.Min + (Vector3)box.Max) * 0.5f;
        var size = (Vector3)box.Max - (Vector3)box.Min;
        Assert.True(Vector3.Distance(centre, expected.Center) < 1e-3f, $"{c}: shape centred at {centre}, transform says {expected.Center}");
        Assert.True(Vector3.Distance(size, expected.Size) < 1e-3f, $"{c}: shape box {size}, transform says {expected.Size}");
    }

    /// <summary>
    /// Fault: a body that only turns or slides as a whole has its child colliders' shapes remade every step
    /// (their pose on the body was compared in world space, where a single-precision tolerance never matches), so
    /// each step re-inserts them into the broad phase, sums their mass again and allocates new shapes. Driven
    /// each way for 240 steps, the shapes stay the same objects, the last 120 steps allocate nothing, and the
    /// shapes are still where the transforms say.
    /// </summary>
    [Theory]
    [InlineData("MoveRotation")]
    [InlineData("rotation write")]
    [InlineData("Euler write")]
    [InlineData("MovePosition")]
    [InlineData("position write")]
    public void A_moving_compound_body_keeps_its_child_shapes(string how)
    {
        using var scene = PhysicsScene.Start();
        scene.Floor();
        var rig = Build(scene);
        scene.Steps(2);
        var armShape = Assert.Single(rig.Arm.shapes);
        var tipShape = Assert.Single(rig.Tip.shapes);
        for (int i = 0; i < 120; i++)
        {
            Drive(rig, how, i);
            scene.Steps(1);
        }
        int step = 120;
        var bytes = SteadyBytes.Runs(() =>
        {
            for (int end = step + 40; step < end; step++)
            {
                Drive(rig, how, step);
                scene.World.Simulate(GameTime.FixedStep);
            }
        });
        Assert.Same(armShape, Assert.Single(rig.Arm.shapes));
        Assert.Same(tipShape, Assert.Single(rig.Tip.shapes));
        Assert.True(bytes.Min() == 0, $"bytes per 40 steps: {string.Join(", ", bytes)}");
        AssertShapeAt(rig.Arm);
        AssertShapeAt(rig.Tip);
    }

    /// <summary>
    /// Fault (the other way): skipping the remake when the body moves also skips it when a child moves on the body.
    /// The arm slides out, the tip turns and grows while the root turns; the shapes follow each change.
    /// </summary>
    [Theory]
    [InlineData("slide")]
    [InlineData("turn")]
    [InlineData("scale")]
    public void A_child_collider_that_moves_on_its_turning_body_is_placed_anew(string change)
    {
        using var scene = PhysicsScene.Start();
        scene.Floor();
        var rig = Build(scene);
        scene.Steps(2);
        RigidBodyShape armShape = Assert.Single(rig.Arm.shapes);
        for (int i = 0; i < 30; i++)
        {
            Drive(rig, "rotation write", i);
            scene.Steps(1);
        }
        var armT = rig.Arm.Transform;
        switch (change)
        {
            case "slide":
                armT.LocalPosition += new Vector3(0, 0, 1.5f);
                break;
            case "turn":
                armT.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.1f);
                break;
            default:
                armT.LocalScale = new Vector3(1, 3, 3);
                break;
        }
        Drive(rig, "rotation write", 30);
        scene.Steps(1);
        Assert.NotSame(armShape, Assert.Single(rig.Arm.shapes));
        AssertShapeAt(rig.Arm);
        AssertShapeAt(rig.Tip);
    }

    /// <summary>Reads the world's body count after the frame's physics, before the frame's destroys are carried out.</summary>
    private sealed class BodyCounter : Script
    {
        public int seen = -1;

        protected override void OnUpdate() => seen = Physics.BodyCount;
    }

    /// <summary>
    /// Fault: in the frame between a compound body's destroy and its teardown, the physics step no longer found the
    /// destroyed rigid body above its child colliders and rebuilt each of them as a static collider of its own: for a
    /// step the world held invisible boxes hanging where the arms were (and made new bodies and shapes for them).
    /// </summary>
    [Fact]
    public void A_destroyed_compound_body_keeps_its_shapes_until_it_goes()
    {
        using var scene = PhysicsScene.Start();
        scene.Floor();
        var rig = Build(scene);
        var counter = scene.Game.Runtime.CreateObject("Counter").AddComponent<BodyCounter>();
        scene.Steps(2);
        Assert.Equal(2, counter.seen);
        rig.Root.Transform.Position += new Vector3(0.5f, 0, 0); // the children move too: their colliders are checked
        scene.Game.Runtime.Destroy(rig.Root);
        scene.Steps(1);
        Assert.Equal(2, counter.seen);
        scene.Steps(1);
        Assert.Equal(1, counter.seen);
    }

    /// <summary>
    /// Fault: a kinematic body's mass is not kept up while it is kinematic (its parts can move every step), so one that
    /// turns dynamic after its parts changed would turn with the inertia of its old shape. It must turn like the same
    /// body built dynamic.
    /// </summary>
    [Fact]
    public void A_kinematic_body_turned_dynamic_takes_the_mass_of_its_parts_as_they_are_then()
    {
        using var scene = PhysicsScene.Start();
        scene.World.Gravity = Vector3.Zero;
        RigidBody Make(string name, float x, bool kinematic)
        {
            var root = scene.Game.Runtime.CreateObject(name);
            root.Transform.Position = new Vector3(x, 5, 0);
            var body = root.AddComponent<RigidBody>();
            body.IsKinematic = kinematic;
            body.UseGravity = false;
            var part = scene.Game.Runtime.CreateObject(name + "Part");
            part.Transform.SetParent(root.Transform, keepWorldPose: false);
            part.Transform.LocalPosition = kinematic ? new Vector3(0.5f, 0, 0) : new Vector3(3, 0, 0);
            part.AddComponent<BoxCollider>();
            root.AddComponent<SphereCollider>();
            return body;
        }
        var built = Make("Built", 0, kinematic: false);
        var turned = Make("Turned", 20, kinematic: true);
        scene.Steps(2);
        // The part slides out while the body is kinematic, then the body lets go.
        turned.Transform.GetChild(0).LocalPosition = new Vector3(3, 0, 0);
        scene.Steps(2);
        turned.IsKinematic = false;
        built.AngularVelocity = Vector3.Zero;
        built.Velocity = Vector3.Zero;
        built.Transform.Position = new Vector3(0, 5, 0);
        built.Transform.Rotation = Quaternion.Identity;
        turned.Transform.Rotation = Quaternion.Identity;
        scene.Steps(1);
        built.AddTorque(new Vector3(0, 2, 0), ForceMode.Impulse);
        turned.AddTorque(new Vector3(0, 2, 0), ForceMode.Impulse);
        scene.Steps(1);
        Assert.True(built.AngularVelocity.Y > 0.01f, $"the torque should turn the body ({built.AngularVelocity})");
        Assert.Equal(built.AngularVelocity.Y, turned.AngularVelocity.Y, 0.02f * built.AngularVelocity.Y);
    }
}
