using System.Numerics;
using Rollway.Engine.Hosting;
using Rollway.Engine.Input;
using Rollway.Engine.Scenes;
using Rollway.Engine.Tests.Support;

namespace Rollway.Engine.Tests.Input;

/// <summary>
/// The virtual device that stands in for a phone's accelerometer: held upright at rest, tipped by the tilt keys,
/// the left stick and code. The marble takes the reading at "GO!" as level and steers by (reading − level): x for
/// sideways, −z for forward.
/// </summary>
public sealed class VirtualTiltTests : IDisposable
{
    private static readonly float Full = MathF.Sin(30 * Euler.Deg2Rad);

    private readonly HeadlessGame game = Games.Start();

    public VirtualTiltTests() => game.LoadText("""{ "objects": [ ] }""");

    public void Dispose() => game.Dispose();

    private InputState State => game.Runtime.Input;

    /// <summary>The reading less the one at rest, as the marble's levelled value sees it.</summary>
    private Vector3 Levelled => State.Acceleration - State.RestAcceleration;

    [Fact]
    public void At_rest_it_reads_its_rest_attitude_and_settles_back_to_it_exactly()
    {
        game.RunFrame();
        Assert.Equal(State.RestAcceleration, State.Acceleration);
        Assert.Equal(0f, State.RestAcceleration.X);
        Assert.Equal(-1f, State.RestAcceleration.Y, 5);
        Assert.Equal(0f, State.RestAcceleration.Z, 5);
        Assert.Equal(1f, State.Acceleration.Length(), 5);

        game.Input.HoldKey(Key.W);
        game.Input.HoldKey(Key.D);
        game.RunSeconds(1f);
        Assert.NotEqual(Vector3.Zero, Levelled);
        game.Input.ReleaseAll();
        game.RunSeconds(3f);
        Assert.Equal(Vector3.Zero, Levelled);
        Assert.Equal(Vector2.Zero, State.Tilt);
    }

    /// <summary>Each direction turns its own axis, with its own sign, by the same amount each way.</summary>
    [Theory]
    [InlineData(Key.W, 0f, -1f)]
    [InlineData(Key.Up, 0f, -1f)]
    [InlineData(Key.S, 0f, 1f)]
    [InlineData(Key.D, 1f, 0f)]
    [InlineData(Key.Right, 1f, 0f)]
    [InlineData(Key.A, -1f, 0f)]
    public void The_four_directions_from_rest_tip_their_axis_with_their_sign(Key key, float x, float z)
    {
        game.RunFrame();
        game.Input.HoldKey(key);
        game.RunSeconds(2f);
        Assert.Equal(x * Full, Levelled.X, 3);
        Assert.Equal(z * Full, Levelled.Z, 3);
        Assert.Equal(1f, State.Acceleration.Length(), 4);
    }

    /// <summary>Half the input gives about half the reading, both ways: steering is linear, not a bowl around rest.</summary>
    [Theory]
    [InlineData(0f, 0.5f)]
    [InlineData(0f, -0.5f)]
    [InlineData(0.5f, 0f)]
    [InlineData(-0.25f, 0f)]
    public void Part_of_the_tilt_reads_about_that_part(float right, float forward)
    {
        var bot = new object();
        State.SetVirtualTilt(bot, new Vector2(right, forward));
        game.RunSeconds(2f);
        // sin is within 4 % of linear over the 30 degree range.
        Assert.Equal(right * Full, Levelled.X, 0.04f * Full);
        Assert.Equal(-forward * Full, Levelled.Z, 0.04f * Full);
        Assert.Equal(MathF.Sign(right), MathF.Sign(Levelled.X));
        Assert.Equal(-MathF.Sign(forward), MathF.Sign(MathF.Round(Levelled.Z, 5)));
    }

    [Fact]
    public void The_left_stick_tilts_with_its_dead_zone_and_the_right_stick_does_not()
    {
        game.Input.GamepadConnected = true;
        game.Input.SetGamepadAxis(GamepadAxis.RightX, 1f);
        game.Input.SetGamepadAxis(GamepadAxis.RightY, 1f);
        game.Input.SetGamepadAxis(GamepadAxis.LeftX, 0.15f);
        game.RunSeconds(2f);
        Assert.Equal(Vector2.Zero, State.Tilt);
        game.Input.SetGamepadAxis(GamepadAxis.LeftX, 0.6f);
        game.Input.SetGamepadAxis(GamepadAxis.LeftY, -1f);
        game.RunSeconds(2f);
        Assert.Equal(0.5f, State.Tilt.X, 5);
        Assert.Equal(-1f, State.Tilt.Y);
    }

    /// <summary>While "Control Camera" is held the keys turn the camera instead; the device goes back to rest.</summary>
    [Fact]
    public void Keys_do_not_tilt_while_the_camera_button_is_held_but_code_still_does()
    {
        game.Input.HoldKey(Key.W);
        game.RunSeconds(1f);
        Assert.True(Levelled.Z < -0.4f);
        game.Input.HoldKey(Key.LeftShift);
        game.RunSeconds(2f);
        Assert.Equal(Vector3.Zero, Levelled);
        Assert.Equal(1f, game.Runtime.Input.GetAxis("Vertical"));

        var bot = new object();
        State.SetVirtualTilt(bot, new Vector2(1f, 0f));
        game.RunSeconds(2f);
        Assert.Equal(Full, Levelled.X, 3);
    }

    [Fact]
    public void Tilt_from_code_is_kept_per_owner_summed_and_clamped()
    {
        object a = new(), b = new();
        State.SetVirtualTilt(a, new Vector2(0.75f, 0.5f));
        State.SetVirtualTilt(b, new Vector2(0.75f, float.NaN));
        State.SetVirtualTilt(a, new Vector2(0.75f, 0.25f));
        game.RunSeconds(2f);
        Assert.Equal(new Vector2(1f, 0.25f), State.Tilt);
        State.ClearVirtualTilt(a);
        game.RunSeconds(2f);
        Assert.Equal(new Vector2(0.75f, 0f), State.Tilt);
        State.ClearVirtualTilt(b);
        game.RunSeconds(2f);
        Assert.Equal(State.RestAcceleration, State.Acceleration);
    }

    /// <summary>A device with a sensor reads the sensor as it is.</summary>
    [Fact]
    public void A_real_sensor_is_read_as_it_is()
    {
        game.Input.HoldKey(Key.D);
        State.SetVirtualTilt(this, Vector2.One);
        game.Input.Accelerometer = new Vector3(0.1f, 0.2f, -0.9f);
        game.RunFrame();
        Assert.Equal(new Vector3(0.1f, 0.2f, -0.9f), State.Acceleration);
    }

    [Theory]
    [InlineData("""{ "restPitch": 120 }""", "tilt.restPitch", "from 0 to 90")]
    [InlineData("""{ "restPitch": "up" }""", "tilt.restPitch", "from 0 to 90")]
    [InlineData("""{ "response": 0 }""", "tilt.response", "from 0.01")]
    [InlineData("""{ "deadZone": 1 }""", "tilt.deadZone", "from 0 to 0.95")]
    [InlineData("""{ "notWhile": ["Camera"] }""", "tilt.notWhile[0]", "no button named \"Camera\"")]
    [InlineData("""{ "notWhile": [3] }""", "tilt.notWhile[0]", "expected a button name")]
    public void Bad_tilt_settings_are_refused_with_their_place(string tilt, string path, string problem)
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("build.json"), """{ "scenes": [ ] }""");
        File.WriteAllText(dir.File("input.json"), $$"""{ "buttons": { "Control Camera": { "keys": ["LeftShift"] } }, "tilt": {{tilt}} }""");
        var e = Assert.Throws<SceneLoadException>(() => InputBindings.Load(ContentLibrary.Open(dir.Path)));
        Assert.Contains("content/input.json", e.Message);
        Assert.Contains(path, e.Message);
        Assert.Contains(problem, e.Message);
    }
}
