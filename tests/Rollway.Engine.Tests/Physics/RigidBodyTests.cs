using System.Numerics;
using Rollway.Engine.Physics;

namespace Rollway.Engine.Tests.Physics;

public sealed class RigidBodyTests
{
    private const float Dt = GameTime.FixedStep;

    /// <summary>
    /// Fault: a force mode read with the wrong scale (force not divided by mass or not by the step, an impulse
    /// scaled by the step, a force applied a step late). A body of mass 2 with no gravity gets one call; after one
    /// step its velocity is exactly the change the mode defines.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 4f * Dt / 2f)]
    [InlineData(ForceMode.Impulse, 4f / 2f)]
    [InlineData(ForceMode.Acceleration, 4f * Dt)]
    [InlineData(ForceMode.VelocityChange, 4f)]
    public void A_force_mode_changes_the_velocity_of_a_mass_of_two_as_it_defines(ForceMode mode, float expected)
    {
        using var scene = PhysicsScene.Start();
        var rb = scene.Ball(new Vector3(0, 10, 0), mass: 2f).GetComponent<RigidBody>()!;
        rb.UseGravity = false;
        rb.Drag = 0;
        scene.Steps(1);
        rb.AddForce(new Vector3(4, 0, -4), mode);
        scene.Steps(1);
        Assert.Equal(expected, rb.Velocity.X, 1e-5f);
        Assert.Equal(-expected, rb.Velocity.Z, 1e-5f);
        Assert.Equal(0f, rb.Velocity.Y, 1e-6f);
        // One call acts once: the next step adds nothing.
        scene.Steps(1);
        Assert.Equal(expected, rb.Velocity.X, 1e-5f);
    }

    /// <summary>
    /// Fault: a speed cap that sees the velocity before the step's push and gravity (so the push carries the body past
    /// it), that turns the body, that outlasts its step, or that touches a body slower than the cap. Two twins get the
    /// same push and gravity; only one is capped.
    /// </summary>
    [Theory]
    [InlineData(5f, 5f)]
    [InlineData(20f, 0f)]
    [InlineData(float.PositiveInfinity, 0f)]
    public void A_speed_cap_holds_for_what_the_step_leaves_behind_and_for_that_step_only(float cap, float expected)
    {
        using var scene = PhysicsScene.Start();
        var capped = scene.Ball(new Vector3(0, 10, 0)).GetComponent<RigidBody>()!;
        var free = scene.Ball(new Vector3(20, 10, 0)).GetComponent<RigidBody>()!;
        scene.Steps(1);
        foreach (var rb in new[] { capped, free })
        {
            rb.Drag = 0;
            rb.Velocity = new Vector3(6, 0, 0);
            rb.AddForce(new Vector3(0, 0, 8), ForceMode.VelocityChange);
        }
        capped.CapSpeed(cap);
        capped.CapSpeed(cap * 2);
        scene.Steps(1);
        var v = capped.Velocity;
        var uncapped = free.Velocity;
        Assert.True(uncapped.Length() > 10f, $"gravity and the push should give more than 10 m/s: {uncapped}");
        var wanted = expected > 0 ? Vector3.Normalize(uncapped) * expected : uncapped;
        Assert.True(Vector3.Distance(wanted, v) < 1e-4f, $"expected {wanted}, got {v}");

        scene.Steps(1);
        Assert.True(Vector3.Distance(v + (free.Velocity - uncapped), capped.Velocity) < 1e-4f, "the cap held for a second step");
    }

    [Fact]
    public void A_speed_cap_is_a_number_zero_or_more_and_a_kinematic_body_ignores_it()
    {
        using var scene = PhysicsScene.Start();
        var rb = scene.Ball(new Vector3(0, 10, 0)).GetComponent<RigidBody>()!;
        Assert.Throws<ArgumentOutOfRangeException>(() => rb.CapSpeed(-1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => rb.CapSpeed(float.NaN));
        rb.CapSpeed(0f);
        scene.Steps(1);
        Assert.Equal(Vector3.Zero, rb.Velocity);
        rb.IsKinematic = true;
        rb.CapSpeed(0f);
        rb.MovePosition(new Vector3(0, 11, 0));
        scene.Steps(1);
        Assert.Equal(new Vector3(0, 11, 0), rb.Position);
    }

    /// <summary>Fault: a force on a kinematic body moves it (kinematic bodies only follow their moves).</summary>
    [Fact]
    public void Forces_do_not_move_a_kinematic_body()
    {
        using var scene = PhysicsScene.Start();
        var o = scene.Box(new Vector3(0, 3, 0), Vector3.One, kinematic: true);
        var rb = o.GetComponent<RigidBody>()!;
        rb.AddForce(new Vector3(0, 100, 0), ForceMode.VelocityChange);
        scene.Steps(10);
        Assert.Equal(new Vector3(0, 3, 0), o.Transform.Position);
    }

    public static TheoryData<Vector3, float, Vector3> Explosions => new()
    {
        // body offset from the centre, upwards modifier, expected velocity change (force 100, radius 10, velocity-change mode)
        { new Vector3(5, 0, 0), 0f, new Vector3(50, 0, 0) },
        { new Vector3(0, 0, -2.5f), 0f, new Vector3(0, 0, -75) },
        { new Vector3(5, 0, 0), 5f, Vector3.Normalize(new Vector3(5, 5, 0)) * 50f },
        { new Vector3(3, 4, 0), 0f, new Vector3(3, 4, 0) / 5f * 50f },
        { new Vector3(10, 0, 0), 0f, Vector3.Zero },
        { new Vector3(12, 0, 0), 3f, Vector3.Zero },
    };

    /// <summary>
    /// Fault: an explosion that pushes the wrong way, does not weaken with distance, ignores the upward modifier
    /// or reaches beyond its radius (what throws the marble off a bomb).
    /// </summary>
    [Theory]
    [MemberData(nameof(Explosions))]
    public void An_explosion_pushes_away_from_its_lowered_centre_weaker_with_distance_and_not_beyond_its_radius(Vector3 offset, float upwards, Vector3 expected)
    {
        using var scene = PhysicsScene.Start();
        var centre = new Vector3(1, 20, 2);
        var rb = scene.Ball(centre + offset).GetComponent<RigidBody>()!;
        rb.UseGravity = false;
        scene.Steps(1);
        rb.AddExplosionForce(100f, centre, 10f, upwards, ForceMode.VelocityChange);
        scene.Steps(1);
        Assert.True(Vector3.Distance(expected, rb.Velocity) < 1e-3f, $"expected {expected}, got {rb.Velocity}");
    }

    /// <summary>
    /// Fault: the ball slides instead of rolling (no friction torque or a wrong inertia), or rolls like a hollow
    /// shell. A solid sphere rolling without slipping accelerates at 5/7 · g · sin θ; sliding would give g · sin θ.
    /// Measured: within 1.5 % for 10° to 30° over 1.5 s; the bar is 3 %.
    /// </summary>
    [Theory]
    [InlineData(10f)]
    [InlineData(20f)]
    [InlineData(30f)]
    public void A_ball_on_a_slope_accelerates_as_a_rolling_solid_sphere(float degrees)
    {
        using var scene = PhysicsScene.Start();
        float theta = degrees * MathF.PI / 180f;
        // A long ramp turned about z: its top face slopes down towards +x.
        var ramp = scene.Box(Vector3.Zero, new Vector3(60, 1, 6), body: false, name: "Ramp");
        ramp.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -theta);
        var up = Vector3.Transform(Vector3.UnitY, ramp.Transform.Rotation);
        var downhill = Vector3.Transform(Vector3.UnitX, ramp.Transform.Rotation);
        var start = (up * 0.5f) + (up * 0.5f) - (downhill * 20f);
        var ball = scene.Ball(start);
        var rb = ball.GetComponent<RigidBody>()!;
        rb.Drag = 0;
        rb.AngularDrag = 0;
        scene.Steps(10); // settle onto the surface
        var p0 = ball.Transform.Position;
        var v0 = Vector3.Dot(rb.Velocity, downhill);
        const float T = 1.5f;
        scene.Seconds(T);
        float s = Vector3.Dot(ball.Transform.Position - p0, downhill);
        float a = 2f * (s - (v0 * T)) / (T * T);
        float expected = 5f / 7f * 9.81f * MathF.Sin(theta);
        Assert.True(MathF.Abs(a - expected) / expected < 0.03f, $"acceleration {a:F3}, a rolling solid sphere {expected:F3}");
        // Rolling, not sliding: the surface speed matches the centre's speed.
        var spin = Vector3.Cross(rb.AngularVelocity, -up * 0.5f);
        Assert.True(Vector3.Distance(spin, -rb.Velocity) < 0.1f * rb.Velocity.Length() + 0.05f, $"spin {spin}, velocity {rb.Velocity}");
    }

    /// <summary>
    /// Fault: a kinematic body released to dynamic stays put (gravity never reaches it), or a dynamic body made
    /// kinematic keeps drifting on its old velocity (the rocking platforms and frozen marbles rely on both).
    /// </summary>
    [Fact]
    public void A_kinematic_body_made_dynamic_falls_and_one_made_kinematic_stops_at_once()
    {
        using var scene = PhysicsScene.Start();
        var held = scene.Box(new Vector3(0, 5, 0), Vector3.One, kinematic: true, name: "Held");
        var moving = scene.Ball(new Vector3(5, 5, 0), name: "Moving");
        var heldBody = held.GetComponent<RigidBody>()!;
        var movingBody = moving.GetComponent<RigidBody>()!;
        movingBody.UseGravity = false;
        movingBody.Velocity = new Vector3(3, 0, 0);
        scene.Steps(30);
        Assert.Equal(5f, held.Transform.Position.Y);

        heldBody.IsKinematic = false;
        movingBody.IsKinematic = true;
        var frozenAt = moving.Transform.Position;
        scene.Steps(30);
        Assert.True(held.Transform.Position.Y < 5f - (0.5f * 9.81f * 0.4f * 0.4f), $"released body at {held.Transform.Position.Y}");
        Assert.True(heldBody.Velocity.Y < -3.5f);
        Assert.Equal(frozenAt, moving.Transform.Position);
        Assert.Equal(Vector3.Zero, movingBody.Velocity);
    }

    /// <summary>
    /// Fault: a body that loses its gravity flag keeps falling, or a body's rotation comes back turned the other
    /// way (System.Numerics and Jitter2 quaternions must agree).
    /// </summary>
    [Fact]
    public void Rotations_and_the_gravity_flag_reach_the_body_unchanged()
    {
        using var scene = PhysicsScene.Start();
        var o = scene.Box(new Vector3(0, 10, 0), new Vector3(4, 1, 1));
        var rb = o.GetComponent<RigidBody>()!;
        rb.UseGravity = false;
        var turn = Euler.ToQuaternion(new Vector3(0, 90, 0));
        o.Transform.Rotation = turn;
        scene.Steps(5);
        Assert.True(MathF.Abs(Quaternion.Dot(turn, o.Transform.Rotation)) > 0.99999f);
        Assert.Equal(10f, o.Transform.Position.Y, 1e-4f);
        // The long side now lies along z: a ray along x hits half a metre in, one along z two metres in.
        Assert.True(scene.World.Raycast(new Vector3(-5, 10, 0), Vector3.UnitX, out var hitX));
        Assert.Equal(4.5f, hitX.Distance, 1e-3f);
        Assert.True(scene.World.Raycast(new Vector3(0, 10, -5), Vector3.UnitZ, out var hitZ));
        Assert.Equal(3f, hitZ.Distance, 1e-3f);
        var b = o.GetComponent<BoxCollider>()!.Bounds;
        Assert.Equal(new Vector3(1, 1, 4), b.Size, new Vector3Comparer(1e-4f));
        // An angular velocity about +y turns forward (+z) towards +x, as yaw does.
        o.Transform.Rotation = Quaternion.Identity;
        scene.Steps(1);
        rb.AngularVelocity = new Vector3(0, MathF.PI / 2f, 0);
        rb.AngularDrag = 0;
        scene.Steps(60);
        var forward = o.Transform.Forward;
        Assert.True(forward.X > 0.99f, $"forward after a quarter turn {forward}");
    }

    /// <summary>Fault: stepping depends on something besides its inputs (threads, hash order): two runs differ.</summary>
    [Fact]
    public void Two_identical_ten_second_runs_end_bit_for_bit_equal()
    {
        var first = Run();
        var second = Run();
        Assert.Equal(first, second);

        static string Run()
        {
            using var scene = PhysicsScene.Start();
            scene.Floor();
            var rbs = new List<SceneObject>();
            for (int i = 0; i < 12; i++)
            {
                rbs.Add(scene.Box(new Vector3((i % 4) * 0.7f, 1 + (i * 1.1f), (i / 4) * 0.6f), new Vector3(0.8f, 0.5f, 0.6f)));
            }
            var ball = scene.Ball(new Vector3(-3, 0.5f, 0));
            ball.GetComponent<RigidBody>()!.Velocity = new Vector3(4, 0, 0.3f);
            var mover = scene.Box(new Vector3(0, 0.5f, 4), new Vector3(2, 1, 0.5f), kinematic: true, name: "Mover");
            var moverBody = mover.GetComponent<RigidBody>()!;
            var sb = new System.Text.StringBuilder();
            for (int step = 0; step < 600; step++)
            {
                moverBody.MovePosition(new Vector3(MathF.Sin(step * 0.02f) * 3f, 0.5f, 4 - (step * 0.01f)));
                scene.Steps(1);
            }
            foreach (var o in rbs.Append(ball).Append(mover))
            {
                var p = o.Transform.Position;
                var q = o.Transform.Rotation;
                sb.Append(FormattableString.Invariant($"{BitConverter.SingleToInt32Bits(p.X)},{BitConverter.SingleToInt32Bits(p.Y)},{BitConverter.SingleToInt32Bits(p.Z)},"));
                sb.Append(FormattableString.Invariant($"{BitConverter.SingleToInt32Bits(q.X)},{BitConverter.SingleToInt32Bits(q.Y)},{BitConverter.SingleToInt32Bits(q.Z)},{BitConverter.SingleToInt32Bits(q.W)};"));
            }
            return sb.ToString();
        }
    }

    /// <summary>
    /// Fault: a velocity written to a sleeping body is stored but the body stays asleep, so it never moves; and a
    /// body whose gravity is switched off still falls for one more step. A ball is left to fall asleep on the floor,
    /// then given a velocity; a second ball, falling, has its gravity switched off and its velocity cleared.
    /// </summary>
    [Fact]
    public void A_velocity_wakes_a_sleeping_body_and_gravity_switched_off_stops_pulling_at_once()
    {
        using var scene = PhysicsScene.Start();
        scene.Floor();
        var resting = scene.Ball(new Vector3(0, 0.5f, 0)).GetComponent<RigidBody>()!;
        var falling = scene.Ball(new Vector3(10, 200, 0)).GetComponent<RigidBody>()!;
        scene.Seconds(3);
        Assert.True(resting.IsSleeping);
        resting.Velocity = new Vector3(3, 0, 0);
        falling.UseGravity = false;
        falling.Velocity = Vector3.Zero;
        float height = falling.Position.Y;
        scene.Steps(1);
        Assert.True(resting.Position.X > 0.02f, $"the woken ball moved to x {resting.Position.X}");
        Assert.Equal(0f, falling.Velocity.Y, 1e-6f);
        Assert.Equal(height, falling.Position.Y, 1e-5f);
    }
}
