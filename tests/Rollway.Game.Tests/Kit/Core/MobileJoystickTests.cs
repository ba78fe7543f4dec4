using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Hosting;
using Rollway.Engine.Input;
using Rollway.Engine.UI;
using Rollway.Game.Kit.Core;

namespace Rollway.Game.Tests.Kit.Core;

/// <summary>
/// Two sticks on a 1280 × 720 canvas with exact zones: A at (100, 100) 400 × 200 and B at (700, 100) 400 × 200, so
/// a finger 200 px right of where it went down is full scale on x and 100 px up full scale on y.
/// </summary>
public sealed class MobileJoystickTests : IDisposable
{
    private static readonly Vector2 CentreA = new(300, 200);
    private static readonly Vector2 CentreB = new(900, 200);

    private readonly HeadlessGame game = HeadlessGame.Start();
    private readonly MobileJoystick a;
    private readonly MobileJoystick b;

    public MobileJoystickTests()
    {
        var canvas = SceneObject.CreateUI("Canvas");
        canvas.AddComponent<Canvas>().ReferenceResolution = new Vector2(1280, 720);
        a = Stick(canvas, "Stick A", new Vector2(100, 100));
        b = Stick(canvas, "Stick B", new Vector2(700, 100));
        game.Runtime.Scenes.LoadBuilt("Sticks", [canvas]);
        a.Object.SetActive(true);
        b.Object.SetActive(true);
        game.RunFrame();
    }

    private static MobileJoystick Stick(SceneObject canvas, string name, Vector2 at, bool picture = true)
    {
        var o = SceneObject.CreateUI(name);
        o.Tag = MobileJoystick.joysticksTag;
        o.Transform.SetParent(canvas.Transform, keepWorldPose: false);
        var rect = (RectTransform)o.Transform;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = at;
        rect.SizeDelta = new Vector2(400, 200);
        if (picture)
        {
            o.AddComponent<Image>().Texture = "ring";
        }
        var stick = o.AddComponent<MobileJoystick>();
        stick.touchPad = true;
        return stick;
    }

    public void Dispose() => game.Dispose();

    private void Finger(int id, TouchPhase phase, Vector2 at, int taps = 1)
    {
        game.Input.Touch(id, phase, at, taps);
        game.RunFrame();
    }

    private void Tap(int id, Vector2 at)
    {
        Finger(id, TouchPhase.Began, at);
        Finger(id, TouchPhase.Ended, at);
    }

    /// <summary>
    /// The dead zone, per axis on this frame's values: below the edge reads 0; with normalize the value starts from 0
    /// at the edge and reaches 1 at full deflection, without it the raw value stands. The raw values are finger moves
    /// (x: 200 px full, y: 100 px full).
    /// </summary>
    [Theory]
    [InlineData(true, 120f, 0.5f)]
    [InlineData(true, 200f, 1f)]
    [InlineData(true, -20f, 0f)]
    [InlineData(true, 40f, 0f)]
    [InlineData(true, -40f, 0f)]
    [InlineData(false, 120f, 0.6f)]
    [InlineData(false, -20f, 0f)]
    [InlineData(false, 40f, 0.2f)]
    [InlineData(false, -40f, -0.2f)]
    public void The_dead_zone_cuts_and_optionally_rescales_each_axis(bool normalize, float dx, float expected)
    {
        a.deadZone = new Vector2(0.2f, 0.2f);
        a.normalize = normalize;
        Finger(1, TouchPhase.Began, CentreA);
        Finger(1, TouchPhase.Moved, CentreA + new Vector2(dx, dx / 2f));
        Assert.Equal(expected, a.position.X, 1e-5f);
        Assert.Equal(expected, a.position.Y, 1e-5f);
    }

    /// <summary>The centre is where the finger went down; full scale at half the zone away; y grows upwards; beyond full it stays 1.</summary>
    [Fact]
    public void A_touch_pad_floats_and_reaches_full_scale_at_half_the_zone()
    {
        var down = new Vector2(150, 120);
        Finger(1, TouchPhase.Began, down);
        Assert.Equal(Vector2.Zero, a.position);
        Finger(1, TouchPhase.Stationary, down);
        Assert.Equal(Vector2.Zero, a.position);
        Finger(1, TouchPhase.Moved, down + new Vector2(200, 50));
        Assert.Equal(new Vector2(1f, 0.5f), a.position);
        Finger(1, TouchPhase.Moved, down + new Vector2(330, 300));
        Assert.Equal(new Vector2(1f, 1f), a.position);
        Finger(1, TouchPhase.Moved, down + new Vector2(-100, -100));
        Assert.Equal(new Vector2(-0.5f, -1f), a.position);
        Finger(1, TouchPhase.Ended, down);
        Assert.Equal(Vector2.Zero, a.position);
        Assert.False(a.isFingerDown);
        // No finger on the screen: free and at rest.
        game.RunFrames(3);
        Assert.Equal(Vector2.Zero, a.position);
        Assert.False(a.isFingerDown);
    }

    /// <summary>A zone takes a finger from its min edges inclusive to its max edges exclusive.</summary>
    [Theory]
    [InlineData(100f, 150f, true)]
    [InlineData(499.9f, 150f, true)]
    [InlineData(500f, 150f, false)]
    [InlineData(99.9f, 150f, false)]
    [InlineData(300f, 100f, true)]
    [InlineData(300f, 300f, false)]
    [InlineData(300f, 299.9f, true)]
    public void Zone_edges_are_inclusive_at_the_start_and_exclusive_at_the_end(float x, float y, bool takes)
    {
        Finger(1, TouchPhase.Began, new Vector2(x, y));
        Assert.Equal(takes, a.isFingerDown);
    }

    /// <summary>A finger that slides from one stick's zone into the other's is taken by the second, which releases it from the first.</summary>
    [Fact]
    public void A_finger_sliding_into_the_other_zone_is_handed_over()
    {
        Finger(1, TouchPhase.Began, CentreA);
        Finger(1, TouchPhase.Moved, CentreA + new Vector2(100, 0));
        Assert.True(a.isFingerDown);
        Assert.Equal(0.5f, a.position.X, 1e-5f);
        Finger(1, TouchPhase.Moved, CentreB);
        Assert.False(a.isFingerDown);
        Assert.Equal(Vector2.Zero, a.position);
        Assert.True(b.isFingerDown);
        Assert.Equal(Vector2.Zero, b.position);
        Finger(1, TouchPhase.Moved, CentreB + new Vector2(0, 50));
        Assert.Equal(0.5f, b.position.Y, 1e-5f);
    }

    /// <summary>
    /// Fault: two fingers in one zone re-latched the stick every frame, each latch a tap, so a held second finger
    /// counted phantom double taps (jumps). A latched stick ignores other fingers until its own is lifted.
    /// </summary>
    [Fact]
    public void A_second_finger_in_a_latched_zone_is_ignored()
    {
        Finger(1, TouchPhase.Began, CentreA);
        game.Input.Touch(1, TouchPhase.Stationary, CentreA);
        Finger(2, TouchPhase.Began, CentreA + new Vector2(50, 0));
        var counts = new List<int>();
        for (int i = 0; i < 30; i++)
        {
            game.Input.Touch(1, TouchPhase.Stationary, CentreA);
            Finger(2, TouchPhase.Stationary, CentreA + new Vector2(50, 0));
            counts.Add(a.tapCount);
            Assert.Equal(Vector2.Zero, a.position);
        }
        Assert.DoesNotContain(2, counts);
        Assert.Equal(1, a.lastFingerId);
        // Once its finger is up, the stick takes the other one.
        game.Input.Touch(2, TouchPhase.Stationary, CentreA + new Vector2(50, 0));
        Finger(1, TouchPhase.Ended, CentreA);
        game.RunFrame();
        Assert.Equal(2, a.lastFingerId);
    }

    /// <summary>Three latches inside the 0.3 s window count 1, 2, 3; the window's end sets the count to 0 on the next frame.</summary>
    [Fact]
    public void Taps_inside_the_window_count_up_through_two_to_three()
    {
        var seen = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            Tap(1, CentreA);
            seen.Add(a.tapCount);
        }
        Assert.Equal([1, 2, 3], seen);
        Assert.True(game.RunUntil(() => a.tapCount == 0, 0.4f));
        Assert.InRange(game.Time.NowPrecise, 0.3, 0.4);
        Tap(1, CentreA);
        Assert.Equal(1, a.tapCount);
    }

    /// <summary>The platform's own tap count of the latched finger raises the stick's count when it is higher.</summary>
    [Fact]
    public void The_platforms_tap_count_raises_the_count()
    {
        Finger(1, TouchPhase.Began, CentreA, taps: 2);
        Assert.Equal(2, a.tapCount);
        Finger(1, TouchPhase.Ended, CentreA, taps: 2);
        Finger(3, TouchPhase.Began, CentreA, taps: 1);
        Assert.Equal(3, a.tapCount);
    }

    /// <summary>A stick that is not a touch pad reads (0, 0) always and counts taps anywhere on the screen.</summary>
    [Fact]
    public void A_stick_that_is_no_touch_pad_only_counts_taps_anywhere()
    {
        a.touchPad = false;
        Finger(1, TouchPhase.Began, new Vector2(1200, 700));
        Finger(1, TouchPhase.Moved, new Vector2(900, 300));
        Assert.Equal(Vector2.Zero, a.position);
        Assert.Equal(1, a.tapCount);
        Finger(1, TouchPhase.Ended, new Vector2(900, 300));
        Tap(2, new Vector2(10, 10));
        Assert.Equal(2, a.tapCount);
        Assert.Equal(Vector2.Zero, a.position);
    }

    /// <summary>Restart releases the finger and keeps the count; latchedFinger releases only the latched finger.</summary>
    [Fact]
    public void Restart_and_latchedFinger_release_the_stick()
    {
        Finger(4, TouchPhase.Began, CentreA);
        Finger(4, TouchPhase.Moved, CentreA + new Vector2(100, 0));
        Assert.True(a.isFingerDown);
        a.latchedFinger = 5;
        Assert.True(a.isFingerDown);
        a.latchedFinger = 4;
        Assert.False(a.isFingerDown);
        Assert.Equal(Vector2.Zero, a.position);
        Assert.Equal(Vector2.Zero, a.fingerDownPos);
        Assert.Equal(1, a.tapCount);
        // The same finger, still on the screen, latches again (a second tap).
        Finger(4, TouchPhase.Moved, CentreA + new Vector2(120, 0));
        Assert.True(a.isFingerDown);
        Assert.Equal(2, a.tapCount);
        a.Restart();
        Assert.Equal(-1, a.lastFingerId);
        Assert.Equal(2, a.tapCount);
    }

    /// <summary>Disable stops the per-frame update (the stick keeps its state); Enable resumes it.</summary>
    [Fact]
    public void Disable_stops_the_stick_and_Enable_resumes_it()
    {
        a.Disable();
        Finger(1, TouchPhase.Began, CentreA);
        Assert.False(a.isFingerDown);
        a.Enable();
        Finger(1, TouchPhase.Moved, CentreA + new Vector2(100, 0));
        Assert.True(a.isFingerDown);
    }

    /// <summary>
    /// Bad input: a zone without width or height, or a dead-zone component of 1 or more, makes that stick read 0 on
    /// the affected axes, with one error line naming the stick and the field; the other stick goes on.
    /// </summary>
    [Theory]
    [InlineData("zone width", "touchZone")]
    [InlineData("zone height", "touchZone")]
    [InlineData("dead zone x", "deadZone")]
    [InlineData("dead zone y", "deadZone")]
    public void A_stick_with_a_broken_zone_or_dead_zone_reads_zero(string fault, string field)
    {
        var rect = (RectTransform)a.Transform;
        switch (fault)
        {
            case "zone width": rect.SizeDelta = new Vector2(0, 200); break;
            case "zone height": rect.SizeDelta = new Vector2(400, 0); break;
            case "dead zone x": a.deadZone = new Vector2(1f, 0f); break;
            case "dead zone y": a.deadZone = new Vector2(0f, 1.5f); break;
        }
        Finger(1, TouchPhase.Began, CentreA);
        Finger(2, TouchPhase.Began, CentreB);
        for (int i = 0; i < 10; i++)
        {
            game.Input.Touch(2, TouchPhase.Moved, CentreB + new Vector2(100, 50));
            Finger(1, TouchPhase.Moved, CentreA + new Vector2(100 + i, 50));
        }
        var p = a.position;
        Assert.Equal(0f, fault == "dead zone y" ? p.Y : fault == "dead zone x" ? p.X : p.Length());
        if (fault.StartsWith("dead", StringComparison.Ordinal))
        {
            Assert.NotEqual(0f, fault == "dead zone x" ? p.Y : p.X);
        }
        Assert.Equal(new Vector2(0.5f, 0.5f), b.position);
        var errors = game.LogLines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToArray();
        Assert.Single(errors);
        Assert.Contains("Stick A", errors[0], StringComparison.Ordinal);
        Assert.Contains(field, errors[0], StringComparison.Ordinal);
    }

    /// <summary>
    /// At creation a stick deactivates its object, whether or not it is ever used, and writes the texture error only
    /// when it has no picture; it joins the scene's stick list and leaves it when destroyed.
    /// </summary>
    [Fact]
    public void Creation_deactivates_the_stick_and_wants_a_picture()
    {
        Assert.DoesNotContain(game.LogLines, l => l.Level == LogLevel.Error);
        var canvas = game.FindObjectOfType<Canvas>()!.Object;
        // Parented to the live canvas, it comes to life at once.
        var live = Stick(canvas, "Bare Stick", new Vector2(100, 400), picture: false).Object;
        game.RunFrame();
        Assert.False(live.ActiveSelf);
        Assert.Contains(game.LogLines, l => l.Level == LogLevel.Error && l.Message == "Joystick object requires a valid texture!");
        Assert.True(MobileJoystick.enumeratedJoysticks);
        Assert.Equal(3, MobileJoystick.joysticks.Count);
        game.Runtime.Destroy(live);
        game.RunFrame();
        Assert.Equal([a, b], MobileJoystick.joysticks);
    }
}
