using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Audio;
using Rollway.Engine.Physics;
using Rollway.Game.Kit.Objects;

namespace Rollway.Game.Tests.Kit.Objects;

public sealed class DaxFanAndPadTests : IDisposable
{
    // The scene's push pad: its volume spans x −5..−3, y 0..1, z 12.5..15.5.
    private static readonly Vector3 PadCentre = new(-4, 0.8f, 14);

    private readonly ObjectsCourse c = new();
    private readonly DaxForceTrigger pad;

    public DaxFanAndPadTests()
    {
        c.PastCountdown();
        pad = c.Get<DaxForceTrigger>("Force Pad");
        pad.force = 10f;
        pad.forceFalloff = 0.5f;
        // The marble floats where it is put, slowed by nothing but the pushes. (Woken first: a body asleep when its
        // gravity is switched off still falls for one step.)
        c.Body.WakeUp();
        c.Body.UseGravity = false;
        c.Body.Drag = 0f;
        c.Game.RunFrame();
    }

    public void Dispose() => c.Dispose();

    /// <summary>The push on a body floating at <paramref name="at"/>: its velocity gain over one step, as a force (mass 1).</summary>
    private Vector3 PushAt(Vector3 at, RigidBody? body = null)
    {
        body ??= c.Body;
        body.Transform.Teleport(at);
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        body.WakeUp();
        c.Game.RunFrames(2);
        var before = body.Velocity;
        c.Game.RunFrame();
        return (body.Velocity - before) * 60f * body.Mass;
    }

    private static void SameDirection(Vector3 expected, Vector3 actual)
    {
        Assert.True(actual.Length() > 1f, $"no push ({actual})");
        float dot = Vector3.Dot(Vector3.Normalize(expected), Vector3.Normalize(actual));
        Assert.True(dot > 0.999f, $"pushed along {Vector3.Normalize(actual)}, not {Vector3.Normalize(expected)}");
    }

    /// <summary>
    /// The fan on: its stream enabled, the hum playing on a loop, the blades at 850 °/s about their Z axis. Off: the
    /// stream and the hum stop at once and the blades run down at 300 °/s², still after about 2.8 s. It runs so
    /// whatever the input lock says.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_fan_hums_and_blows_while_on_and_runs_down_when_off(bool locked)
    {
        var fan = c.Fan;
        var stream = fan.forceTrigger!;
        var hum = fan.GetComponent<AudioSource>()!;
        var blades = fan.blades!.Transform;
        c.Course.Manager.inputLocked = locked;
        c.Game.RunFrame();
        Assert.True(stream.Enabled);
        Assert.True(hum.IsPlaying);
        Assert.True(hum.Loop);
        Assert.Equal(850f, fan.BladeSpeed);
        var before = blades.LocalRotation;
        c.Game.RunFrame();
        var turn = Quaternion.Inverse(before) * blades.LocalRotation;
        Assert.Equal(850f / 60f, 2f * MathF.Asin(MathF.Abs(turn.Z)) * Euler.Rad2Deg, 0.01f);
        Assert.True(MathF.Abs(turn.X) + MathF.Abs(turn.Y) < 1e-5f, "the blades turned about another axis than their Z");

        fan.SwitchOff();
        c.Game.RunFrame();
        Assert.False(stream.Enabled);
        Assert.False(hum.IsPlaying);
        c.Game.RunSeconds(1f);
        Assert.Equal(550f, fan.BladeSpeed, 6f);
        c.Game.RunSeconds(1.9f);
        Assert.Equal(0f, fan.BladeSpeed);
        before = blades.LocalRotation;
        c.Game.RunFrame();
        Assert.Equal(before, blades.LocalRotation);
        Assert.Equal(1, c.SoundCount("fan"));

        fan.SwitchOn();
        c.Game.RunFrame();
        Assert.Equal(850f, fan.BladeSpeed);
        Assert.True(stream.Enabled);
        Assert.True(hum.IsPlaying);
    }

    /// <summary>The scene's momentary switch holds the fan off while the marble stands on it; the marble in the stream is pushed only while the fan is on.</summary>
    [Fact]
    public void The_fan_switch_holds_the_fan_off_and_the_stream_stops()
    {
        var fan = c.Fan;
        var inStream = new Vector3(12, 1.3f, 10);
        Assert.True(PushAt(inStream).Z > 5f, "the stream did not push");
        c.Body.UseGravity = true;
        c.DropOn(new Vector3(8, 0.1f, 4));
        Assert.True(c.Game.RunUntil(() => !fan.activated, 2f), "the switch did not turn the fan off");
        var ball = c.Body;
        c.Game.RunFrame();
        Assert.False(fan.forceTrigger!.Enabled);
        c.Away();
        Assert.True(c.Game.RunUntil(() => fan.activated, 2f), "the release did not turn the fan back on");
        c.Body.UseGravity = false;
        Assert.True(PushAt(inStream, ball).Z > 5f);
    }

    /// <summary>
    /// The push fades along world Z: force 10 with falloff 0.5 is 10 at the volume's lowest-Z face, 7.5 at its
    /// middle, 5 at its highest-Z face, and stays at those beyond the faces; a pad turned to face +x still measures
    /// its depth along world Z and pushes along +x.
    /// </summary>
    [Theory]
    [InlineData(0f, 12.5f, 10f)]
    [InlineData(0f, 14f, 7.5f)]
    [InlineData(0f, 15.5f, 5f)]
    [InlineData(0f, 12.1f, 10f)]
    [InlineData(0f, 15.9f, 5f)]
    [InlineData(90f, 13f, 10f)]
    [InlineData(90f, 15f, 5f)]
    public void The_push_fades_along_world_z(float yaw, float z, float expected)
    {
        pad.Transform.Rotation = Euler.Yaw(yaw);
        var push = PushAt(new Vector3(-4, 0.8f, z));
        SameDirection(pad.Transform.Forward, push);
        Assert.Equal(expected, push.Length(), 0.1f);
    }

    /// <summary>
    /// The push's direction: the pad's forward, up or right; against the camera (RelativeToTarget), the camera's
    /// forward or right and still the pad's up. The camera's forward is followed as the camera orbits.
    /// </summary>
    [Theory]
    [InlineData(ForceType.RelativeToPad, ForceDirection.Forward, "pad forward")]
    [InlineData(ForceType.RelativeToPad, ForceDirection.Up, "pad up")]
    [InlineData(ForceType.RelativeToPad, ForceDirection.Right, "pad right")]
    [InlineData(ForceType.RelativeToTarget, ForceDirection.Forward, "camera forward")]
    [InlineData(ForceType.RelativeToTarget, ForceDirection.Up, "pad up")]
    [InlineData(ForceType.RelativeToTarget, ForceDirection.Right, "camera right")]
    public void The_push_follows_the_pad_or_the_camera(ForceType type, ForceDirection direction, string along)
    {
        pad.forceType = type;
        pad.forceDirection = direction;
        pad.forceFalloff = 0f;
        pad.Transform.Rotation = Euler.ToQuaternion(-20f, 30f, 15f);
        var camera = c.Course.Camera;
        foreach (float h in new[] { 1.1f, 2.6f })
        {
            camera.hAngle = h;
            camera.vAngle = 0.6f;
            var push = PushAt(PadCentre);
            var t = along.StartsWith("camera", StringComparison.Ordinal) ? camera.Transform : pad.Transform;
            var expected = along.EndsWith("forward", StringComparison.Ordinal) ? t.Forward : along.EndsWith("up", StringComparison.Ordinal) ? t.Up : t.Right;
            SameDirection(expected, push);
            Assert.Equal(10f, push.Length(), 0.1f);
        }
    }

    /// <summary>Nothing is pushed while input is locked, nor any body but the marble, nor by a switched-off pad.</summary>
    [Theory]
    [InlineData("locked")]
    [InlineData("ball")]
    [InlineData("disabled")]
    public void No_push_while_locked_for_other_bodies_or_when_off(string when)
    {
        c.Course.Manager.inputLocked = when == "locked";
        pad.Enabled = when != "disabled";
        RigidBody? body = null;
        if (when == "ball")
        {
            c.Away();
            body = c.Ball("Ball", PadCentre);
            body.UseGravity = false;
        }
        Assert.Equal(Vector3.Zero, PushAt(PadCentre, body));
    }

    /// <summary>A volume with no depth along world Z: one error at start-up naming the pad; it pushes nothing and nothing breaks.</summary>
    [Fact]
    public void A_pad_without_depth_is_reported_and_pushes_nothing()
    {
        var flat = c.Build<DaxForceTrigger>("Flat Pad", new Vector3(6, 0.8f, 4), new Vector3(3, 2, 0), body: false);
        flat.GetComponent<BoxCollider>()!.IsTrigger = true;
        flat.force = 10f;
        c.Game.RunFrame();
        Assert.Single(c.Errors, e => e.Contains("Flat Pad (DaxForceTrigger)", StringComparison.Ordinal) && e.Contains("depth along world Z", StringComparison.Ordinal));
        var push = PushAt(new Vector3(6, 0.8f, 4));
        Assert.Equal(Vector3.Zero, push);
        Assert.True(float.IsFinite(c.Marble.Transform.Position.X));
    }

    /// <summary>
    /// The speed pad scales the entering marble's velocity once: as a whole against the camera (factor 0 stops it
    /// dead), or axis by axis along the pad's forward (facing +x keeps and doubles the x speed and drops the rest;
    /// facing −x reverses it). It writes "printed", and acts while input is locked too.
    /// </summary>
    [Theory]
    [InlineData(ForceType.RelativeToTarget, 0f, 2f, false, 6f, 0f, 1f)]
    [InlineData(ForceType.RelativeToTarget, 0f, 0f, false, 0f, 0f, 0f)]
    [InlineData(ForceType.RelativeToPad, 90f, 2f, false, 6f, 0f, 0f)]
    [InlineData(ForceType.RelativeToPad, -90f, 2f, false, -6f, 0f, 0f)]
    [InlineData(ForceType.RelativeToPad, 90f, 2f, true, 6f, 0f, 0f)]
    public void The_speed_pad_scales_the_velocity_once(ForceType type, float yaw, float factor, bool locked, float vx, float vy, float vz)
    {
        var speedPad = c.Get<DaxVelocityTrigger>("Speed Pad");
        speedPad.forceType = type;
        speedPad.velocityFactor = factor;
        speedPad.Transform.Rotation = Euler.Yaw(yaw);
        c.Course.Manager.inputLocked = locked;
        c.Place(new Vector3(1.9f, 0.8f, 18), new Vector3(3, 0, 0.5f));
        c.Body.WakeUp();
        Assert.True(c.Game.RunUntil(() => c.Lines(LogLevel.Info).Contains("printed"), 1f), "the marble did not enter the pad");
        var v = c.Body.Velocity;
        Assert.Equal(new Vector3(vx, vy, vz), v, new Vector3Near(0.01f));
        c.Game.RunSeconds(0.3f);
        Assert.Single(c.Lines(LogLevel.Info), l => l == "printed");
    }

    private sealed class Vector3Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        public int GetHashCode(Vector3 v) => 0;
    }
}
