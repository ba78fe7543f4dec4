using System.Numerics;
using Rollway.Engine.Physics;

namespace Rollway.Engine.Tests.Physics;

/// <summary>
/// A script that sets a value the physics library would throw on or turn NaN with gets it clamped into range (a
/// finite number) or refused (NaN, an infinity), with one error line, and the world steps on. Before, a mass of
/// 1e-45 or 3e38 was taken and Jitter2 threw at the next mass update (even at the scene's teardown), and a friction
/// of 3e38 on two colliders that met turned every body in the world NaN.
/// </summary>
public sealed class PhysicsLimitTests
{
    private static RigidBody Rb(SceneObject o) => o.GetComponent<RigidBody>()!;

    private static SphereCollider Sphere(SceneObject o) => o.GetComponent<SphereCollider>()!;

    public static TheoryData<string, Action<SceneObject, SceneObject>, Func<SceneObject, object>, object> Cases => new()
    {
        // what the script sets, how, what is read back, what it reads
        { "mass 3e38", (o, _) => Rb(o).Mass = 3e38f, o => Rb(o).Mass, 1e9f },
        { "mass 1e-45", (o, _) => Rb(o).Mass = 1e-45f, o => Rb(o).Mass, 1e-6f },
        { "mass 0", (o, _) => Rb(o).Mass = 0, o => Rb(o).Mass, 1e-6f },
        { "mass NaN", (o, _) => Rb(o).Mass = float.NaN, o => Rb(o).Mass, 1f },
        { "drag infinite", (o, _) => Rb(o).Drag = float.PositiveInfinity, o => Rb(o).Drag, 0f },
        { "angularDrag 5000", (o, _) => Rb(o).AngularDrag = 5000, o => Rb(o).AngularDrag, 1000f },
        { "velocity NaN", (o, _) => { Rb(o).Velocity = Vector3.UnitX; Rb(o).Velocity = new Vector3(float.NaN, 0, 0); }, o => Rb(o).Velocity, Vector3.UnitX },
        { "velocity 3e38", (o, _) => Rb(o).Velocity = new Vector3(3e38f, 0, 1), o => Rb(o).Velocity, new Vector3(1e5f, 0, 1) },
        { "angularVelocity 1e20", (o, _) => Rb(o).AngularVelocity = new Vector3(0, -1e20f, 0), o => Rb(o).AngularVelocity, new Vector3(0, -1e4f, 0) },
        { "friction 3e38", (o, floor) => { Sphere(o).Friction = 3e38f; floor.GetComponent<BoxCollider>()!.Friction = 3e38f; }, o => Sphere(o).Friction, 100f },
        { "friction NaN", (o, _) => Sphere(o).Friction = float.NaN, o => Sphere(o).Friction, 0.6f },
        { "bounciness 2", (o, _) => Sphere(o).Bounciness = 2, o => Sphere(o).Bounciness, 1f },
        { "radius -1", (o, _) => Sphere(o).Radius = -1, o => Sphere(o).Radius, 0f },
        { "center 3e38", (o, _) => Sphere(o).Center = new Vector3(3e38f, 0, 0), o => Sphere(o).Center, new Vector3(1e6f, 0, 0) },
        { "size 3e38", (o, _) => o.AddComponent<BoxCollider>().Size = new Vector3(1, -2, 3e38f), o => o.GetComponent<BoxCollider>()!.Size, new Vector3(1, 2, 1e6f) },
        { "height NaN", (o, _) => o.AddComponent<CapsuleCollider>().Height = float.NaN, o => o.GetComponent<CapsuleCollider>()!.Height, 2f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_value_out_of_range_is_clamped_or_refused_with_an_error_line_and_the_world_steps_on(
        string what, Action<SceneObject, SceneObject> set, Func<SceneObject, object> read, object expected)
    {
        using var scene = PhysicsScene.Start();
        var floor = scene.Floor();
        var ball = scene.Ball(new Vector3(0, 0.6f, 0));
        var other = scene.Ball(new Vector3(0.8f, 0.6f, 0), name: "Other");
        scene.Steps(2);
        set(ball, floor);
        Assert.Equal(expected, read(ball));
        var errors = scene.Game.LogLines.Where(l => l.Level == LogLevel.Error).ToList();
        Assert.True(errors.Count is 1 or 2 && errors.All(l => l.Message.Contains(what.Split(' ')[0], StringComparison.Ordinal)),
            $"{what}: {string.Join(" | ", errors.Select(l => l.Message))}");
        scene.Steps(60);
        foreach (var o in new[] { ball, other })
        {
            var p = o.Transform.Position;
            var v = Rb(o).Velocity;
            Assert.True(float.IsFinite(p.X + p.Y + p.Z + v.X + v.Y + v.Z), $"{what}: {o.Name} at {p}, moving {v}");
        }
    }

    /// <summary>A value inside its range is taken as it is, silently.</summary>
    [Fact]
    public void Values_in_range_are_kept_without_an_error()
    {
        using var scene = PhysicsScene.Start();
        var ball = scene.Ball(new Vector3(0, 2, 0));
        Rb(ball).Mass = 1e9f;
        Rb(ball).Mass = 1e-6f;
        Sphere(ball).Friction = 0;
        Sphere(ball).Bounciness = 1;
        Rb(ball).Velocity = new Vector3(-1e5f, 0, 1e5f);
        Assert.Equal(1e-6f, Rb(ball).Mass);
        Assert.Equal(new Vector3(-1e5f, 0, 1e5f), Rb(ball).Velocity);
        Assert.DoesNotContain(scene.Game.LogLines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// Fault: a push finite in itself but huge for a light body gave it an infinite velocity and the next step put it
    /// at an infinite place. The velocity after the push is kept to the speed limit.
    /// </summary>
    [Fact]
    public void A_huge_push_on_a_light_body_ends_at_the_speed_limit()
    {
        using var scene = PhysicsScene.Start();
        var rb = Rb(scene.Ball(new Vector3(0, 5, 0), mass: 1e-6f));
        rb.UseGravity = false;
        scene.Steps(1);
        rb.AddForce(new Vector3(1e30f, 0, 0), ForceMode.Impulse);
        scene.Steps(1);
        Assert.Equal(PhysicsLimits.MaxSpeed, rb.Velocity.X);
        Assert.True(float.IsFinite(rb.Position.X), $"the body is at {rb.Position}");
        Assert.Single(scene.Game.LogLines, l => l.Level == LogLevel.Error && l.Message.Contains("velocity after a push", StringComparison.Ordinal));
    }

    /// <summary>
    /// Fault: a small collider far from its body (a child placed kilometres off, on a slant) made an inertia Jitter2
    /// cannot invert, and it threw when the body joined the world. The body now turns as a ball of its mass, with one
    /// error line, and falls as before.
    /// </summary>
    [Fact]
    public void A_collider_far_from_its_body_does_not_stop_the_world()
    {
        using var scene = PhysicsScene.Start();
        scene.Floor();
        var body = scene.Game.CreateObject("Body");
        body.Transform.Position = new Vector3(0, 3, 0);
        var far = scene.Game.CreateObject("Far");
        far.Transform.SetParent(body.Transform);
        far.Transform.LocalPosition = new Vector3(5000, 0, -5000);
        far.AddComponent<SphereCollider>();
        body.AddComponent<RigidBody>();
        scene.Steps(30);
        Assert.True(body.Transform.Position.Y < 3f, "the body should fall");
        Assert.Single(scene.Game.LogLines, l => l.Level == LogLevel.Error && l.Message.Contains("inertia", StringComparison.Ordinal));
    }
}
