using System.Numerics;
using Rollway.Engine.Input;

namespace Rollway.Game.Tests.Kit.Core;

public sealed class ZephPlayerCameraTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly KitCourse c = new();

    public void Dispose() => c.Dispose();

    private Vector3 Marble => c.Marble.Transform.Position;

    private Vector3 CameraAt => c.Camera.Transform.Position;

    /// <summary>How far the camera's forward is from looking straight at the marble, in radians.</summary>
    private float AimError => MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(Marble - CameraAt), c.Camera.Transform.Forward), -1f, 1f));

    /// <summary>The camera sits at p + (d·cos h·cos v, d·sin v, −d·sin h·cos v) and looks at the marble.</summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(MathF.PI / 2, 0.5f)]
    [InlineData(MathF.PI, 1f)]
    [InlineData(-0.7f, 0.25f)]
    [InlineData(7f, 0f)]
    public void The_camera_sits_on_the_sphere_at_its_two_angles(float h, float v)
    {
        c.Manager.inputLocked = true;
        c.Camera.hAngle = h;
        c.Camera.vAngle = v;
        c.Game.RunFrame();
        float d = c.Camera.distance;
        var expected = Marble + new Vector3(d * MathF.Cos(h) * MathF.Cos(v), d * MathF.Sin(v), -d * MathF.Sin(h) * MathF.Cos(v));
        Assert.True(Vector3.Distance(expected, CameraAt) < 1e-3f, $"camera at {CameraAt}, expected {expected}");
        Assert.True(AimError < 1e-3f);
    }

    /// <summary>A life starts with the camera behind the spawn point, opposite its facing, at the initial elevation.</summary>
    [Theory]
    [InlineData(0f, 0f, -1f)]
    [InlineData(90f, -1f, 0f)]
    [InlineData(180f, 0f, 1f)]
    public void ResetCamera_puts_the_camera_behind_the_spawn_point(float yaw, float sideX, float sideZ)
    {
        var spawn = c.Game.CreateObject("Facing");
        spawn.Transform.Position = new Vector3(10, 0.5f, 10);
        spawn.Transform.EulerAngles = new Vector3(0, yaw, 0);
        c.Game.RunFrame();
        c.Player.Reposition(spawn, new Vector3(0, 0.1f, 0));
        Assert.Equal(c.Camera.verticalAngle * MathF.PI / 180f, c.Camera.vAngle, 1e-5f);
        var flat = CameraAt - Marble;
        float height = flat.Y;
        flat.Y = 0;
        Assert.Equal(c.Camera.distance * MathF.Sin(c.Camera.vAngle), height, 1e-3f);
        flat = Vector3.Normalize(flat);
        Assert.Equal(sideX, flat.X, 1e-3f);
        Assert.Equal(sideZ, flat.Z, 1e-3f);
        Assert.True(AimError < 1e-3f);
    }

    /// <summary>
    /// The named axes turn the camera by joystickSensitivity rad/s ("Camera Vertical" lowers it), or "Horizontal" and
    /// "Vertical" while "Control Camera" is held; the camera stick by touchJoySensitivity × mouseSensitivity the other
    /// way round. The last source sets the smoothing.
    /// </summary>
    [Theory]
    [InlineData("Camera Horizontal", false, 1f, 0f, true)]
    [InlineData("Camera Vertical", false, 0f, -1f, true)]
    [InlineData("Horizontal", true, 1f, 0f, true)]
    [InlineData("Vertical", true, 0f, -1f, true)]
    [InlineData("Horizontal", false, 0f, 0f, true)]
    [InlineData("stick right", false, -1f, 0f, false)]
    [InlineData("stick up", false, 0f, 1f, false)]
    public void Axes_and_the_camera_stick_turn_the_camera(string input, bool controlCamera, float hSign, float vSign, bool smoothed)
    {
        c.PastCountdown();
        c.Camera.vAngle = 0.5f;
        c.Camera.usingJoystick = !smoothed;
        c.LookStick.deadZone = Vector2.Zero;
        var zone = c.LookStick.Zone();
        if (input.StartsWith("stick", StringComparison.Ordinal))
        {
            c.Down(1, zone.Center);
        }
        float h0 = c.Camera.hAngle, v0 = c.Camera.vAngle;
        const int frames = 10;
        for (int i = 0; i < frames; i++)
        {
            switch (input)
            {
                case "stick right": c.Input.Touch(1, TouchPhase.Moved, zone.Center + new Vector2(zone.Width / 2, 0)); break;
                case "stick up": c.Input.Touch(1, TouchPhase.Moved, zone.Center + new Vector2(0, zone.Height / 4)); break;
                default: c.Input.SetAxis(input, 1f); break;
            }
            c.Input.SetButton("Control Camera", controlCamera);
            c.Game.RunFrame();
        }
        bool stick = input.StartsWith("stick", StringComparison.Ordinal);
        float rate = stick ? c.Camera.touchJoySensitivity * c.Camera.mouseSensitivity * (input == "stick up" ? 0.5f : 1f) : c.Camera.joystickSensitivity;
        // The camera may read the stick before the stick reads its finger in a frame: one frame later.
        int turning = stick ? frames - 1 : frames;
        Assert.Equal(hSign * rate * turning * Dt, c.Camera.hAngle - h0, 1e-3f);
        Assert.Equal(vSign * rate * turning * Dt, c.Camera.vAngle - v0, 1e-3f);
        if (hSign != 0 || vSign != 0)
        {
            Assert.Equal(smoothed, c.Camera.usingJoystick);
        }
    }

    /// <summary>Axes and the stick in the same frame both turn the camera, and the stick decides: no smoothing. No input keeps the mode.</summary>
    [Fact]
    public void The_stick_decides_the_mode_and_no_input_keeps_it()
    {
        c.PastCountdown();
        c.LookStick.deadZone = Vector2.Zero;
        var zone = c.LookStick.Zone();
        c.Down(1, zone.Center);
        c.Move(1, zone.Center + new Vector2(zone.Width / 4, 0));
        float h0 = c.Camera.hAngle;
        c.Input.SetAxis("Camera Horizontal", 1f);
        c.Move(1, zone.Center + new Vector2(zone.Width / 4, 0));
        Assert.False(c.Camera.usingJoystick);
        float expected = (c.Camera.joystickSensitivity - (0.5f * c.Camera.touchJoySensitivity * c.Camera.mouseSensitivity)) * Dt;
        Assert.Equal(expected, c.Camera.hAngle - h0, 1e-4f);
        c.Up(1, zone.Center);
        c.Game.RunFrames(5);
        Assert.True(c.Camera.usingJoystick);
        c.Input.ClearAxis("Camera Horizontal");
        c.Game.RunFrames(5);
        Assert.True(c.Camera.usingJoystick);
    }

    /// <summary>An initial elevation above 1 rad holds through the countdown and is clamped to 0..1 from the first unlocked frame.</summary>
    [Fact]
    public void The_elevation_is_clamped_from_the_first_unlocked_frame()
    {
        c.Camera.verticalAngle = 80f;
        c.Player.Reposition(c.Game.Find("Start")!, new Vector3(0, 0.1f, 0));
        c.Game.RunSeconds(2f);
        Assert.Equal(80f * MathF.PI / 180f, c.Camera.vAngle, 1e-5f);
        c.PastCountdown();
        c.Game.RunFrame();
        Assert.Equal(1f, c.Camera.vAngle);
        c.Input.SetAxis("Camera Vertical", -1f);
        c.Game.RunFrames(10);
        Assert.Equal(1f, c.Camera.vAngle);
        c.Input.SetAxis("Camera Vertical", 1f);
        c.Game.RunSeconds(2f);
        Assert.Equal(0f, c.Camera.vAngle);
    }

    /// <summary>With damping 0 the named axes move the camera round the marble but never turn it.</summary>
    [Fact]
    public void Damping_zero_moves_the_camera_without_turning_it()
    {
        c.PastCountdown();
        c.Camera.damping = 0;
        var rotation = c.Camera.Transform.Rotation;
        var at = CameraAt;
        c.Input.SetAxis("Camera Horizontal", 1f);
        c.Game.RunFrames(20);
        Assert.True(Vector3.Distance(at, CameraAt) > 1f);
        Assert.Equal(rotation, c.Camera.Transform.Rotation);
    }

    /// <summary>After the level end the camera circles the marble at 1 rad/s with input locked, and no input turns it.</summary>
    [Fact]
    public void The_camera_circles_after_the_level_end_and_ignores_input()
    {
        c.Playing();
        c.RollInto(new Vector3(0, 2.6f, 72), 1f);
        Assert.True(c.Camera.levelCleared);
        float h0 = c.Camera.hAngle, v0 = c.Camera.vAngle;
        c.Input.SetAxis("Camera Horizontal", -1f);
        c.Input.SetAxis("Camera Vertical", 1f);
        c.Game.RunSeconds(2f);
        Assert.Equal(2f, c.Camera.hAngle - h0, 1e-3f);
        Assert.Equal(v0, c.Camera.vAngle);
        float d = c.Camera.distance, h = c.Camera.hAngle, v = c.Camera.vAngle;
        var expected = Marble + new Vector3(d * MathF.Cos(h) * MathF.Cos(v), d * MathF.Sin(v), -d * MathF.Sin(h) * MathF.Cos(v));
        Assert.True(Vector3.Distance(expected, CameraAt) < 1e-3f);
    }
}
