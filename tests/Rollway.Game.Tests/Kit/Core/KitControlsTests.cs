using System.Numerics;
using Rollway.Engine.Input;

namespace Rollway.Game.Tests.Kit.Core;

/// <summary>
/// A kit level played at a desk: the keys and sticks of content/input.json tilt the virtual device the marble steers
/// by, turn the orbit camera, and jump through the camera stick; the sticks' zones follow the window's size at once.
/// </summary>
public sealed class KitControlsTests : IDisposable
{
    /// <summary>The test course, its marble steering by tilt as a kit level does by default.</summary>
    private readonly KitCourse c = new(editScene: s => KitCourse.Override(s, "marble", "ZephPlayer.useAccelerometer", true));

    public void Dispose() => c.Dispose();

    /// <summary>
    /// The marble's horizontal speed after a second with the keys held, from rest on the start with the device (and
    /// the marble's smoothed reading of it) back at rest.
    /// </summary>
    private Vector3 Roll(params Key[] keys)
    {
        // Held on the deck, grounded: the marble smooths its reading only while it touches ground.
        for (int i = 0; i < 120; i++)
        {
            c.Place(new Vector3(0, 0.5f, 0));
            c.Game.RunFrame();
        }
        foreach (var k in keys)
        {
            c.Input.HoldKey(k);
        }
        c.Game.RunSeconds(1f);
        c.Input.ReleaseAll();
        var v = c.Body.Velocity;
        return new Vector3(v.X, 0, v.Z);
    }

    /// <summary>
    /// From the start the camera looks along +z. Levelled at "GO!" on the device at rest, each key rolls the marble its
    /// own way, as fast both ways; nothing held, it stays put.
    /// </summary>
    [Theory]
    [InlineData(Key.W, 0f, 1f)]
    [InlineData(Key.S, 0f, -1f)]
    [InlineData(Key.Up, 0f, 1f)]
    [InlineData(Key.D, 1f, 0f)]
    [InlineData(Key.A, -1f, 0f)]
    public void Tilt_keys_roll_the_marble_their_way_relative_to_the_camera(Key key, float alongX, float alongZ)
    {
        c.PastCountdown();
        Assert.Equal(c.Game.Runtime.Input.RestAcceleration, c.Player.zeroAc);
        var camForward = c.Camera.Transform.Forward;
        Assert.True(camForward.Z > 0.8f, $"the camera looks along {camForward}");
        Assert.True(Roll().Length() < 0.01f, "the marble crept with nothing held");
        var v = Roll(key);
        var w = Roll(key switch { Key.W or Key.Up => Key.S, Key.S => Key.W, Key.D => Key.A, _ => Key.D });
        Assert.True(v.Length() > 1f, $"{key} rolled the marble at only {v}");
        Assert.Equal(Vector3.Normalize(new Vector3(alongX, 0, alongZ)).X, Vector3.Normalize(v).X, 0.1f);
        Assert.Equal(Vector3.Normalize(new Vector3(alongX, 0, alongZ)).Z, Vector3.Normalize(v).Z, 0.1f);
        Assert.Equal(v.Length(), w.Length(), 0.1f * v.Length());
        Assert.True(Vector3.Dot(v, w) < 0, $"{key} and its opposite rolled the same way: {v}, {w}");
    }

    /// <summary>With "Control Camera" held W A S D turn the camera and leave the marble be; Q E R F turn it without.</summary>
    [Theory]
    [InlineData(Key.E, null, 1f, 0f)]
    [InlineData(Key.Q, null, -1f, 0f)]
    [InlineData(Key.R, null, 0f, -1f)]
    [InlineData(Key.F, null, 0f, 1f)]
    [InlineData(Key.D, Key.LeftShift, 1f, 0f)]
    [InlineData(Key.W, Key.LeftShift, 0f, -1f)]
    public void Camera_keys_turn_the_camera_and_not_the_marble(Key key, Key? modifier, float hSign, float vSign)
    {
        c.PastCountdown();
        c.Camera.vAngle = 0.5f;
        float h = c.Camera.hAngle, v = c.Camera.vAngle;
        if (modifier is { } m)
        {
            c.Input.HoldKey(m);
        }
        var roll = Roll(key);
        Assert.True(roll.Length() < 0.05f, $"{key} rolled the marble at {roll}");
        Assert.Equal(hSign, MathF.Sign(MathF.Round(c.Camera.hAngle - h, 3)));
        Assert.Equal(vSign, MathF.Sign(MathF.Round(c.Camera.vAngle - v, 3)));
    }

    /// <summary>
    /// Fault: the window grew and the camera stick still took fingers only where it used to be. Right after a resize a
    /// finger where the stick is drawn now latches it, and a drag of half the new zone's width is full scale.
    /// </summary>
    [Fact]
    public void Stick_zones_follow_a_window_resize_at_once()
    {
        c.PastCountdown();
        var before = c.LookStick.Zone();
        c.Game.Runtime.Screen.SetSize(1920, 1080);
        var zone = c.LookStick.Zone();
        Assert.True(zone.Width > before.Width * 1.4f, $"the zone stayed {zone} at 1920 x 1080");
        var at = new Vector2(zone.Center.X, zone.Center.Y);
        Assert.False(before.Contains(at));
        c.Down(1, at);
        Assert.True(c.LookStick.isFingerDown);
        c.Move(1, at + new Vector2(zone.Width / 2, 0));
        Assert.Equal(1f, c.LookStick.position.X, 1e-4f);
        c.Up(1, at);

        c.Game.Runtime.Screen.SetSize(960, 540);
        c.Down(2, new Vector2(c.LookStick.Zone().Center.X, c.LookStick.Zone().Center.Y));
        Assert.True(c.LookStick.isFingerDown);
    }
}
