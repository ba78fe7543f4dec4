using Rollway.Engine.Input;
using Rollway.Game.Kit.Core;

namespace Rollway.Game.Tests.Kit.Core;

/// <summary>The "Jump" button double-taps the camera stick with a finger from code, so the marble jumps as from a thumb.</summary>
public sealed class KitJumpKeyTests : IDisposable
{
    private readonly KitCourse c = new();

    public void Dispose() => c.Dispose();

    private float PeakRise(float seconds = 1.2f)
    {
        float y0 = c.Marble.Transform.Position.Y, peak = y0;
        for (int i = 0; i < (int)(seconds * 60); i++)
        {
            c.Game.RunFrame();
            peak = MathF.Max(peak, c.Marble.Transform.Position.Y);
        }
        return peak - y0;
    }

    /// <summary>Space or the pad's South button: one jump, as high as a double tap's, with the camera left where it was.</summary>
    [Theory]
    [InlineData("key")]
    [InlineData("pad")]
    public void The_jump_button_jumps_once_through_the_camera_stick(string how)
    {
        c.PastCountdown();
        float h = c.Camera.hAngle;
        var zone = c.LookStick.Zone();
        if (how == "key")
        {
            c.Input.PressKey(Key.Space);
        }
        else
        {
            c.Input.PressGamepadButton(GamepadButton.South);
        }
        int maxTaps = 0;
        var fingers = new HashSet<int>();
        for (int i = 0; i < 6; i++)
        {
            c.Game.RunFrame();
            maxTaps = Math.Max(maxTaps, c.LookStick.tapCount);
            foreach (var t in c.Game.Runtime.Input.Touches)
            {
                Assert.True(t.FromCode && zone.Contains(t.Position), $"a finger at {t.Position}, outside the stick's zone {zone}");
                fingers.Add(t.FingerId);
            }
        }
        Assert.Equal(2, maxTaps);
        Assert.Single(fingers);
        Assert.InRange(PeakRise(), 1.0f, 1.6f);
        Assert.True(c.Player.IsGrounded());
        Assert.Equal(h, c.Camera.hAngle);
        Assert.Empty(c.Game.Runtime.Input.Touches);
    }

    /// <summary>A thumb already on the camera stick keeps it: the key's taps are ignored as a second thumb's would be.</summary>
    [Fact]
    public void A_stick_held_by_a_finger_ignores_the_key()
    {
        c.PastCountdown();
        c.Down(1, c.LookStick.Zone().Center);
        c.Input.PressKey(Key.Space);
        Assert.InRange(PeakRise(0.6f), -0.02f, 0.02f);
        Assert.True(c.LookStick.isFingerDown);
    }

    /// <summary>Switched off mid-jump, the key takes its finger away at once: nothing stays on the screen.</summary>
    [Fact]
    public void Switched_off_it_leaves_no_finger_behind()
    {
        c.PastCountdown();
        var key = c.Marble.GetComponent<KitJumpKey>()!;
        c.Input.PressKey(Key.Space);
        c.Game.RunFrames(2);
        Assert.NotEmpty(c.Game.Runtime.Input.Touches);
        key.Enabled = false;
        c.Game.RunFrames(2);
        Assert.Empty(c.Game.Runtime.Input.Touches);
        Assert.False(c.LookStick.isFingerDown);
    }

    [Fact]
    public void Without_a_bound_button_it_says_so()
    {
        c.Dispose();
        using var t = new KitCourse(editScene: s => KitCourse.Override(s, "marble", "KitJumpKey.button", "Leap"));
        Assert.Contains(t.Errors, e => e.Contains("button \"Leap\" is not bound", StringComparison.Ordinal));
    }
}
