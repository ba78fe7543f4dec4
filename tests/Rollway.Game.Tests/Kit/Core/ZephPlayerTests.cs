using System.Numerics;

namespace Rollway.Game.Tests.Kit.Core;

public sealed class ZephPlayerTests : IDisposable
{
    private readonly KitCourse c = new();

    public void Dispose() => c.Dispose();

    /// <summary>The camera looking along +x from behind and above, so its own forward points down and its flat forward is +x.</summary>
    private void FaceCameraAlongX()
    {
        c.Camera.hAngle = MathF.PI;
        c.Camera.vAngle = 0.9f;
        c.Game.RunFrame();
    }

    /// <summary>The marble's horizontal speed after <paramref name="frames"/> frames of the given stick or tilt, from rest on the start.</summary>
    private Vector3 PushFor(int frames, Action hold)
    {
        c.Place(KitCourse.Start);
        c.Game.RunFrames(2);
        var before = c.Body.Velocity;
        for (int i = 0; i < frames; i++)
        {
            hold();
            c.Game.RunFrame();
        }
        var v = c.Body.Velocity - before;
        return new Vector3(v.X, 0, v.Z);
    }

    [Fact]
    public void The_marble_is_named_DaxPlayer_and_its_ground_ray_misses_its_own_collider()
    {
        Assert.Equal("DaxPlayer", c.Marble.Name);
        c.PastCountdown();
        Assert.True(c.Player.IsGrounded());
        Assert.Equal(0.5f, c.Player.distToGround, 1e-4f);
        c.Body.UseGravity = false;
        c.Place(new Vector3(0, 3f, 4));
        c.Game.RunFrame();
        Assert.False(c.Player.IsGrounded());
    }

    /// <summary>
    /// Touch steering: the movement stick's position times the sensitivity pushes along the camera's flat axes (up:
    /// forward, right: right), however steeply the camera looks down; twice the sensitivity pushes twice as hard.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1f, 1f, 0f)]
    [InlineData(1f, 0f, 1f, 0f, -1f)]
    [InlineData(0f, -1f, 1f, -1f, 0f)]
    [InlineData(0f, 1f, 2f, 2f, 0f)]
    public void The_stick_steers_along_the_cameras_flat_axes(float dx, float dy, float sensitivity, float alongX, float alongZ)
    {
        c.PastCountdown();
        FaceCameraAlongX();
        var zone = c.MoveStick.Zone();
        var down = zone.Center;
        c.Down(1, down);
        var unit = PushFor(20, () => c.Input.Touch(1, Engine.Input.TouchPhase.Moved, down + new Vector2(dx * zone.Width, dy * zone.Height)));
        c.Player.touchJoySensitivity = sensitivity;
        var push = PushFor(20, () => c.Input.Touch(1, Engine.Input.TouchPhase.Moved, down + new Vector2(dx * zone.Width, dy * zone.Height)));
        c.Player.touchJoySensitivity = 1f;
        Assert.True(unit.Length() > 0.5f, $"the stick did not push the marble ({unit})");
        var dir = Vector3.Normalize(push);
        Assert.Equal(Math.Sign(alongX), Math.Sign(MathF.Round(dir.X, 1)));
        Assert.Equal(Math.Sign(alongZ), Math.Sign(MathF.Round(dir.Z, 1)));
        Assert.Equal(MathF.Abs(alongX + alongZ), push.Length() / unit.Length(), 0.1f);
    }

    /// <summary>
    /// Tilt steering (smoothing off): the tilt less the "GO!" attitude pushes right for +x and forward for −z, nothing
    /// inside the dead zone, and just outside it starts at the sensitivity times the value (twice the value, twice
    /// the push; a push rescaled from the dead-zone edge would be seven times).
    /// </summary>
    [Fact]
    public void Tilt_steers_from_the_go_attitude_with_a_plain_dead_zone()
    {
        var rest = new Vector3(0.02f, -0.3f, -0.95f);
        c.Input.Accelerometer = rest;
        c.Player.useAccelerometer = true;
        c.PastCountdown();
        Assert.Equal(rest, c.Player.zeroAc);
        FaceCameraAlongX();
        c.Player.smooth = 1e-6f;
        Vector3 Tilt(Vector3 by) => PushFor(20, () => c.Input.Accelerometer = rest + by);
        // A marble at rest creeps by a few hundredths of a millimetre a second; a push is hundreds of times more.
        Assert.True(Tilt(new Vector3(0.049f, 0, -0.049f)).Length() < 1e-3f, "a tilt inside the dead zone pushed the marble");
        var small = Tilt(new Vector3(0, 0, -0.06f));
        var large = Tilt(new Vector3(0, 0, -0.12f));
        Assert.True(small.X > 0 && MathF.Abs(small.Z) < 0.1f * small.X, $"forward tilt pushed {small}");
        Assert.Equal(2f, large.X / small.X, 0.15f);
        var right = Tilt(new Vector3(0.2f, 0, 0));
        Assert.True(right.Z < 0 && MathF.Abs(right.X) < 0.1f * -right.Z, $"right tilt pushed {right}");
        // Clamped at ±1: a tilt far past 1 / sensitivity pushes as hard as one just at it.
        Assert.Equal(Tilt(new Vector3(0.4f, 0, 0)).Length(), Tilt(new Vector3(0.9f, 0, 0)).Length(), 0.05f);
    }

    /// <summary>
    /// The tilt is smoothed over 0.5 s: each step the levelled vector moves a thirtieth of the way. With the tilt in
    /// use the movement stick is never switched on.
    /// </summary>
    [Fact]
    public void Tilt_is_smoothed_and_the_stick_stays_off()
    {
        c.Dispose();
        using var t = new KitCourse(
            beforeLoad: g => g.Input.Accelerometer = new Vector3(0, 0, -1),
            editScene: s => KitCourse.Override(s, "marble", "ZephPlayer.useAccelerometer", true));
        t.PastCountdown();
        t.Input.Accelerometer = new Vector3(0.3f, 0, -1);
        t.Game.RunFrame();
        Assert.Equal(0.3f / 30f, t.Player.curAc.X, 1e-5f);
        t.Game.RunFrame();
        Assert.Equal((0.3f / 30f) + ((0.3f - (0.3f / 30f)) / 30f), t.Player.curAc.X, 1e-5f);
        Assert.False(t.MoveStick.Object.ActiveSelf);
        Assert.True(t.LookStick.Object.ActiveSelf);
    }

    /// <summary>In the air, or while input is locked, neither the stick nor the tilt pushes.</summary>
    [Theory]
    [InlineData("air")]
    [InlineData("locked")]
    public void No_push_in_the_air_or_while_locked(string when)
    {
        c.PastCountdown();
        if (when == "air")
        {
            c.Body.UseGravity = false;
            c.Place(new Vector3(0, 3f, 4));
        }
        else
        {
            c.Manager.inputLocked = true;
        }
        var zone = c.MoveStick.Zone();
        c.Down(1, zone.Center);
        var start = c.Body.Velocity;
        for (int i = 0; i < 30; i++)
        {
            c.Move(1, zone.Center + new Vector2(zone.Width / 2, zone.Height / 2));
        }
        Assert.Equal(1f, c.MoveStick.position.X, 1e-5f);
        var change = c.Body.Velocity - start;
        Assert.True(new Vector2(change.X, change.Z).Length() < 1e-3f, $"the marble was pushed to {c.Body.Velocity}");
    }

    private float Jump(Action taps, float seconds = 1.2f)
    {
        float peak = c.Marble.Transform.Position.Y;
        taps();
        for (int i = 0; i < (int)(seconds * 60); i++)
        {
            c.Game.RunFrame();
            peak = MathF.Max(peak, c.Marble.Transform.Position.Y);
        }
        return peak;
    }

    /// <summary>
    /// A double tap of the camera stick jumps once (about 5 m/s, 1.2 m up); a third tap inside the window makes no
    /// second jump; with jumpForce 0 the marble stays on the ground; a double tap of the movement stick does nothing.
    /// </summary>
    [Theory]
    [InlineData("double tap", 300, 1.0f, 1.6f)]
    [InlineData("triple tap", 300, 1.0f, 1.6f)]
    [InlineData("double tap", 0, 0f, 0.02f)]
    [InlineData("movement stick", 300, 0f, 0.02f)]
    public void A_double_tap_of_the_camera_stick_jumps_once(string how, int jumpForce, float minRise, float maxRise)
    {
        c.PastCountdown();
        c.Player.jumpForce = jumpForce;
        var at = (how == "movement stick" ? c.MoveStick : c.LookStick).Zone().Center;
        float y0 = c.Marble.Transform.Position.Y;
        float peak = Jump(() =>
        {
            c.Tap(1, at);
            c.Tap(1, at);
            if (how == "triple tap")
            {
                c.Tap(1, at);
                Assert.Equal(3, c.LookStick.tapCount);
            }
        });
        Assert.InRange(peak - y0, minRise, maxRise);
        // Landed and the window long over: one jump only.
        Assert.True(c.Player.IsGrounded());
    }

    /// <summary>A double tap made in the air, its count still 2 on landing, jumps as the marble lands, once.</summary>
    [Fact]
    public void A_double_tap_in_the_air_jumps_on_landing()
    {
        c.PastCountdown();
        c.Place(KitCourse.Start + new Vector3(0, 0.3f, 0));
        var at = c.LookStick.Zone().Center;
        c.Tap(1, at);
        c.Tap(1, at);
        Assert.False(c.Player.IsGrounded());
        int jumps = 0;
        bool wasRising = false;
        for (int i = 0; i < 90; i++)
        {
            c.Game.RunFrame();
            bool rising = c.Body.Velocity.Y > 2f;
            jumps += rising && !wasRising ? 1 : 0;
            wasRising = rising;
        }
        Assert.Equal(1, jumps);
    }

    /// <summary>The floor kills strictly below it, and only once input is unlocked.</summary>
    [Theory]
    [InlineData(0f, false, false)]
    [InlineData(-0.01f, false, true)]
    [InlineData(-0.01f, true, false)]
    public void The_floor_kills_strictly_below_and_only_unlocked(float belowFloor, bool locked, bool dies)
    {
        c.PastCountdown();
        c.Game.RunSeconds(0.5f);
        // The marble rests on the deck, so its height holds still from frame to frame.
        c.Manager.floor = c.Marble.Transform.Position.Y - belowFloor;
        c.Manager.inputLocked = locked;
        c.Game.RunFrames(2);
        Assert.Equal(dies, c.Player.dead);
        if (locked)
        {
            c.Manager.inputLocked = false;
            c.Game.RunFrames(1);
            Assert.True(c.Player.dead);
        }
    }

    /// <summary>
    /// Kill takes a life: with lives left the first sound and the fall, at 0 or fewer the second sound and game over;
    /// a dead marble is ignored, lives included.
    /// </summary>
    [Theory]
    [InlineData(3, 2, "life-lost", "Oops! You fell off.")]
    [InlineData(1, 0, "game-over", "Game Over")]
    [InlineData(0, -1, "game-over", "Game Over")]
    public void Kill_takes_a_life_and_ends_by_the_lives_left(int lives, int after, string sound, string text)
    {
        c.Playing();
        c.GameManager.playerLives = lives;
        c.Player.Kill();
        c.Player.Kill();
        c.Game.RunFrame();
        Assert.True(c.Player.dead);
        Assert.Equal(after, c.GameManager.playerLives);
        Assert.Equal(1, c.SoundCount(sound));
        Assert.Equal(0, c.SoundCount(sound == "life-lost" ? "game-over" : "life-lost"));
        Assert.Equal(text, c.Info);
        Assert.True(c.Manager.inputLocked);
    }

    /// <summary>
    /// The level end: the marble rises 3.5 in 1.75 s, held still (gravity does not build up a fall), and hovers there
    /// while the message shows; it is drawn at the height it was given.
    /// </summary>
    [Fact]
    public void The_level_end_lifts_the_marble_3_5_in_1_75_s_and_holds_it()
    {
        c.PastCountdown();
        float y0 = c.Marble.Transform.Position.Y;
        c.Manager.inputLocked = true;
        c.Player.ClearLevel();
        Assert.True(c.Camera.levelCleared);
        c.Game.RunSeconds(0.875f);
        Assert.Equal(y0 + 1.75f, c.Marble.Transform.Position.Y, 0.05f);
        c.Game.RunSeconds(0.875f);
        Assert.Equal(y0 + 3.5f, c.Marble.Transform.Position.Y, 0.02f);
        c.Game.RunSeconds(20f);
        Assert.Equal(y0 + 3.5f, c.Marble.Transform.Position.Y, 1e-3f);
        Assert.True(c.Body.Velocity.Length() < 1e-3f, $"the hovering marble moves at {c.Body.Velocity}");
        Assert.True(c.Game.Runtime.Physics.TryGetRenderPose(c.Marble.Transform, 0.5f, out var drawn, out _));
        Assert.Equal(y0 + 3.5f, drawn.Y, 1e-3f);
    }
}
