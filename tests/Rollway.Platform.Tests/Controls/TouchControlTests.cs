/*
 * Checks the on-screen joystick and direction pad by feeding scripted touches and mouse moves to a
 * headless game and reading the resulting Horizontal and Vertical axes. `Start` builds a canvas
 * with both controls, and each test queues input, runs a frame so that the controls poll it, then
 * compares. Input has no effect until a frame runs, so the order of queueing and running matters.
 * Further tests cover which presses a control accepts, how it lets go, what it looks like and that
 * polling allocates nothing.
 */
using System.Numerics;
using Rollway.Engine.Hosting;
using Rollway.Engine.Input;
using Rollway.Engine.UI;
using Rollway.Engine;
using Rollway.Platform.Controls;
using Rollway.Platform.Dialogs;
using Rollway.Platform.Tests.Support;

namespace Rollway.Platform.Tests.Controls;

/// <summary>
/// The controls on a 1280×720 screen (one canvas unit is one pixel): a joystick whose area is the square
/// (40..440, 40..440) with a 240-unit ring, and a pad covering (940..1240, 40..340), centred at (1090, 190).
/// </summary>
public sealed class TouchControlTests
{
    /// <summary>
    /// In canvas units: 1280 - 40 - 150 across and 40 + 150 up. It equals pixels only on the
    /// 1280×720 screen, so other sizes must scale it.
    /// </summary>
    private static readonly Vector2 PadCentre = new(1090, 190);

    /// <summary>
    /// Builds the scene shared by the tests. The caller owns the returned game and must dispose it.
    /// </summary>
    private static (HeadlessGame Game, TouchJoystick Stick, TouchDpad Pad) Start(bool floating = true, bool diagonals = true, int width = 1280, int height = 720)
    {
        var game = Games.Start(width: width, height: height);
        var canvas = game.Canvas();
        var stickObj = SceneObject.CreateUI("Joystick");
        var r = (RectTransform)stickObj.Transform;
        r.SetAnchor(Vector2.Zero);
        r.AnchoredPosition = new Vector2(40, 40);
        r.SizeDelta = new Vector2(400, 400);
        var stick = stickObj.AddComponent<TouchJoystick>();
        stick.floating = floating;
        var padObj = SceneObject.CreateUI("Dpad");
        var p = (RectTransform)padObj.Transform;
        // Anchored to the bottom right corner, hence the negative x offset below, which puts the
        // right edge at 1280 - 40 = 1240.
        p.SetAnchor(new Vector2(1, 0));
        p.AnchoredPosition = new Vector2(-40, 40);
        p.SizeDelta = new Vector2(300, 300);
        var pad = padObj.AddComponent<TouchDpad>();
        pad.allowDiagonals = diagonals;
        // With keepWorldPose off, the anchored positions set above are kept as they are and apply
        // relative to the canvas.
        stickObj.Transform.SetParent(canvas.Transform, keepWorldPose: false);
        padObj.Transform.SetParent(canvas.Transform, keepWorldPose: false);
        // Tests look up child objects and their positions straight after this method, so a frame
        // has to run first.
        game.RunFrame();
        return (game, stick, pad);
    }

    /// <summary>
    /// Reads what game scripts would read, the summed axes, as opposed to the `Value` of one
    /// control.
    /// </summary>
    private static Vector2 Axes(HeadlessGame game) =>
        new(game.Runtime.Input.GetAxis("Horizontal"), game.Runtime.Input.GetAxis("Vertical"));

    /// <summary>
    /// Compares by distance, so the tolerance covers both axes together. Pad tests pass 0 because
    /// its values are exact.
    /// </summary>
    private static void AssertAxes(Vector2 expected, Vector2 actual, float tolerance = 0.01f)
    {
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Offsets are in pixels from the ring's centre, with a radius of 120. The rows fit a dead zone
    /// of one tenth, with the rest stretched to the full range: 60 / 120 = 0.5 gives (0.5 - 0.1) /
    /// 0.9 = 0.4444. An offset of (10, 5) is about 0.093 long and gives zero. Longer offsets are
    /// cut to length 1 and keep their direction, so (200, 200) gives 0.7071 on both axes.
    /// </summary>
    [Theory]
    [InlineData(120f, 0f, 1f, 0f)]
    [InlineData(-120f, 0f, -1f, 0f)]
    [InlineData(0f, 120f, 0f, 1f)]
    [InlineData(0f, -300f, 0f, -1f)]
    [InlineData(60f, 0f, 0.4444f, 0f)]
    [InlineData(10f, 5f, 0f, 0f)]
    [InlineData(200f, 200f, 0.7071f, 0.7071f)]
    [InlineData(-42.43f, 42.43f, -0.3143f, 0.3143f)]
    public void The_joystick_gives_the_knobs_offset_as_a_fraction_of_the_ring(float dx, float dy, float h, float v)
    {
        var (game, stick, _) = Start();
        // Here `_` is a real variable and not a discard, so the game is disposed when the test
        // ends.
        using var _ = game;
        var down = new Vector2(240, 240);
        game.Input.Touch(0, TouchPhase.Began, down);
        game.RunFrame();
        // A press alone gives no deflection, as the floating ring has its centre under the finger.
        AssertAxes(Vector2.Zero, Axes(game));
        Assert.True(stick.IsHeld);
        game.Input.Touch(0, TouchPhase.Moved, down + new Vector2(dx, dy));
        game.RunFrame();
        AssertAxes(new Vector2(h, v), Axes(game));
        AssertAxes(new Vector2(h, v), stick.Value);
        game.Input.Touch(0, TouchPhase.Ended, down + new Vector2(dx, dy));
        game.RunFrame();
        AssertAxes(Vector2.Zero, Axes(game));
        Assert.False(stick.IsHeld);
    }

    [Fact]
    public void The_ring_floats_to_the_finger_but_stays_inside_the_area()
    {
        var (game, stick, _) = Start();
        using var _ = game;
        var ring = stick.Transform.Find("JoystickRing")!;
        // The resting place is the middle of the area: 40 + 400 / 2 = 240.
        Assert.Equal(new Vector2(240, 240), new Vector2(ring.Position.X, ring.Position.Y));
        game.Input.Touch(3, TouchPhase.Began, new Vector2(300, 200));
        game.RunFrame();
        Assert.Equal(new Vector2(300, 200), new Vector2(ring.Position.X, ring.Position.Y));
        game.Input.Touch(3, TouchPhase.Ended, new Vector2(300, 200));
        // This press is too near the corner for the ring to fit. Its centre must stay 120 away
        // from the edges, between 160 and 320, so (50, 430) becomes (160, 320).
        game.Input.Touch(4, TouchPhase.Began, new Vector2(50, 430));
        game.RunFrames(2);
        Assert.Equal(new Vector2(160, 320), new Vector2(ring.Position.X, ring.Position.Y));
        var knob = ring.Find("JoystickKnob")!;
        game.Input.Touch(4, TouchPhase.Moved, new Vector2(160 + 500, 320));
        game.RunFrame();
        // The finger is 500 to the right, but the knob stops at the rim: 160 + 120 = 280.
        Assert.Equal(280f, knob.Position.X, 1);
        game.Input.Touch(4, TouchPhase.Ended, new Vector2(660, 320));
        game.RunFrame();
        // On release both ring and knob return to the resting place.
        Assert.Equal(new Vector2(240, 240), new Vector2(ring.Position.X, ring.Position.Y));
        Assert.Equal(new Vector2(240, 240), new Vector2(knob.Position.X, knob.Position.Y));
    }

    [Fact]
    public void A_fixed_joystick_measures_from_its_centre()
    {
        var (game, stick, _) = Start(floating: false);
        using var _ = game;
        // A fixed ring does not move to the finger, so the press itself already deflects: 60 to
        // the right of 240 gives 0.4444 without any drag.
        game.Input.Touch(0, TouchPhase.Began, new Vector2(300, 240));
        game.RunFrame();
        AssertAxes(new Vector2(0.4444f, 0f), stick.Value);
    }

    [Fact]
    public void The_mouse_drags_the_joystick()
    {
        var (game, _, _) = Start();
        using var _ = game;
        game.Input.PointerDown(new Vector2(240, 240));
        game.RunFrame();
        // Y grows upwards, so moving from 240 to 120 is a full push down.
        game.Input.MovePointer(new Vector2(240, 120));
        game.RunFrame();
        AssertAxes(new Vector2(0, -1), Axes(game));
        // Far outside the area the drag is still followed, and the value stays at full deflection.
        game.Input.MovePointer(new Vector2(900, 240));
        game.RunFrame();
        AssertAxes(new Vector2(1, 0), Axes(game));
        game.Input.PointerUp(new Vector2(900, 240));
        game.RunFrame();
        AssertAxes(Vector2.Zero, Axes(game));
    }

    /// <summary>The axes are written right after input is polled, so the ball's steering sees a touch in the frame it happens.</summary>
    [Fact]
    public void Scripts_see_the_axes_in_the_frame_of_the_touch()
    {
        var (game, _, _) = Start();
        using var _ = game;
        var seen = new List<float>();
        // The hook samples the axis during a script update, inside the frame, where the other
        // tests read it only after the frame has ended.
        game.CreateObject("Ball").AddComponent<Hooks>().onUpdate = h => seen.Add(game.Runtime.Input.GetAxis("Horizontal"));
        game.Input.Touch(0, TouchPhase.Began, new Vector2(240, 240));
        game.RunFrame();
        game.Input.Touch(0, TouchPhase.Moved, new Vector2(360, 240));
        game.RunFrame();
        // The last sample comes from the same frame as the move. A value written one frame late
        // would still be 0 here.
        Assert.Equal(1f, seen[^1], 3);
    }

    /// <summary>
    /// Offsets are from the pad's centre. A slight slant such as (100, 20) still counts as straight
    /// right, while (-120, -110) is close enough to the diagonal to set both axes. A touch near the
    /// middle, (10, 10), gives nothing.
    /// </summary>
    [Theory]
    [InlineData(120f, 0f, 1f, 0f)]
    [InlineData(-120f, 0f, -1f, 0f)]
    [InlineData(0f, 120f, 0f, 1f)]
    [InlineData(0f, -120f, 0f, -1f)]
    [InlineData(100f, 20f, 1f, 0f)]
    [InlineData(120f, 120f, 1f, 1f)]
    [InlineData(-120f, -110f, -1f, -1f)]
    [InlineData(10f, 10f, 0f, 0f)]
    public void The_pad_gives_minus_one_zero_or_one_per_axis(float dx, float dy, float h, float v)
    {
        var (game, _, pad) = Start();
        using var _ = game;
        game.Input.Touch(1, TouchPhase.Began, PadCentre + new Vector2(dx, dy));
        game.RunFrame();
        AssertAxes(new Vector2(h, v), Axes(game), 0f);
        AssertAxes(new Vector2(h, v), pad.Value, 0f);
    }

    [Fact]
    public void Without_diagonals_the_longer_axis_wins()
    {
        var (game, _, pad) = Start(diagonals: false);
        using var _ = game;
        // The same point gives (-1, -1) when diagonals are allowed. Here 120 beats 110, so only
        // the horizontal axis remains.
        game.Input.Touch(1, TouchPhase.Began, PadCentre + new Vector2(-120, -110));
        game.RunFrame();
        AssertAxes(new Vector2(-1, 0), pad.Value, 0f);
    }

    [Fact]
    public void Sliding_from_arm_to_arm_changes_the_direction_and_lights_the_pressed_arm()
    {
        var (game, _, pad) = Start();
        using var _ = game;
        // The pad builds its arms as child images, and the test tells which arm is lit by
        // comparing colours.
        var right = pad.Transform.Find("DpadRight")!.Object.GetComponent<Image>()!;
        var up = pad.Transform.Find("DpadUp")!.Object.GetComponent<Image>()!;
        game.Input.Touch(2, TouchPhase.Began, PadCentre + new Vector2(110, 0));
        game.RunFrame();
        Assert.Equal(pad.pressedColour, right.Colour);
        Assert.Equal(pad.armColour, up.Colour);
        game.Input.Touch(2, TouchPhase.Moved, PadCentre + new Vector2(0, 110));
        game.RunFrame();
        AssertAxes(new Vector2(0, 1), Axes(game), 0f);
        Assert.Equal(pad.armColour, right.Colour);
        Assert.Equal(pad.pressedColour, up.Colour);
        // This point is outside the pad, at (-450, 410) from its centre. A finger that began on
        // the pad keeps steering it from there, here up and to the left.
        game.Input.Touch(2, TouchPhase.Moved, new Vector2(640, 600));
        game.RunFrame();
        AssertAxes(new Vector2(-1, 1), Axes(game), 0f);
        // A cancelled touch must release the pad just as an ended one does, or the axes would stay
        // stuck.
        game.Input.Touch(2, TouchPhase.Canceled, new Vector2(640, 600));
        game.RunFrame();
        AssertAxes(Vector2.Zero, Axes(game), 0f);
    }

    [Fact]
    public void Two_fingers_drive_two_controls_and_the_axes_add_up()
    {
        var (game, stick, pad) = Start();
        using var _ = game;
        game.Input.Touch(0, TouchPhase.Began, new Vector2(240, 240));
        game.Input.Touch(1, TouchPhase.Began, PadCentre + new Vector2(0, -120));
        game.RunFrame();
        game.Input.Touch(0, TouchPhase.Moved, new Vector2(300, 240));
        game.RunFrame();
        Assert.True(stick.IsHeld && pad.IsHeld);
        // The horizontal part comes from the joystick, 60 of 120 pixels, and the vertical part
        // from the pad.
        AssertAxes(new Vector2(0.4444f, -1f), Axes(game));
        // The stick's finger wandering over the pad does not take the pad over.
        game.Input.Touch(1, TouchPhase.Ended, PadCentre);
        // The finger is now at (1090, 240), inside the pad, but it still belongs to the joystick,
        // whose value is cut to 1.
        game.Input.Touch(0, TouchPhase.Moved, new Vector2(PadCentre.X, 240));
        game.RunFrame();
        Assert.False(pad.IsHeld);
        AssertAxes(new Vector2(1, 0), Axes(game));
    }

    [Fact]
    public void A_press_outside_the_area_or_on_a_button_over_it_is_not_taken()
    {
        var (game, stick, _) = Start();
        using var _ = game;
        var canvas = stick.Transform.Parent!.Object;
        // Placed over the lower left corner of the joystick's area, so the press at (80, 80) falls
        // on both and must go to the button.
        var brake = canvas.Rect("Brake", Vector2.Zero, new Vector2(40, 40), new Vector2(100, 100));
        brake.AddComponent<Image>();
        brake.AddComponent<Button>();
        game.Input.Touch(0, TouchPhase.Began, new Vector2(600, 300));
        game.Input.Touch(1, TouchPhase.Began, new Vector2(80, 80));
        game.RunFrame();
        Assert.False(stick.IsHeld);
        // This finger began outside the area. Sliding in does not count as a press, so the
        // joystick stays free.
        game.Input.Touch(0, TouchPhase.Moved, new Vector2(240, 240));
        game.RunFrame();
        Assert.False(stick.IsHeld);
        AssertAxes(Vector2.Zero, Axes(game));
    }

    [Fact]
    public void An_open_alert_keeps_presses_from_the_controls()
    {
        var (game, stick, _) = Start();
        using var _ = game;
        NativeDialog.ShowAlert("Quit?", "Exit", "Yes", "No", "", _ => { });
        // Gives the alert a frame to come up before the touch is sent.
        game.RunFrame();
        // The same press takes hold of the joystick in the other tests, so only the alert can be
        // what stops it.
        game.Input.Touch(0, TouchPhase.Began, new Vector2(240, 240));
        game.RunFrame();
        Assert.False(stick.IsHeld);
    }

    [Fact]
    public void A_control_switched_off_while_held_takes_its_values_back()
    {
        var (game, stick, _) = Start();
        using var _ = game;
        game.Input.Touch(0, TouchPhase.Began, new Vector2(240, 240));
        game.RunFrame();
        game.Input.Touch(0, TouchPhase.Moved, new Vector2(360, 240));
        game.RunFrame();
        AssertAxes(new Vector2(1, 0), Axes(game));
        stick.Object.SetActive(false);
        // Checked before another frame runs: switching off must clear the axes at once, or scripts
        // would go on reading the old push.
        AssertAxes(Vector2.Zero, Axes(game));
        game.RunFrames(2);
        AssertAxes(Vector2.Zero, Axes(game));
        // The finger was never lifted. Switching the control on again must not pick up that old
        // touch; a new press is needed.
        stick.Object.SetActive(true);
        game.RunFrame();
        Assert.False(stick.IsHeld);
    }

    [Fact]
    public void Drive_holds_a_value_until_stopped_and_a_real_press_takes_over()
    {
        var (game, stick, _) = Start();
        using var _ = game;
        // Sets the value from code, without a finger. It is given as the final axis value, so no
        // dead zone is applied to it.
        stick.Drive(new Vector2(0.5f, 0.25f));
        game.RunFrame();
        AssertAxes(new Vector2(0.5f, 0.25f), Axes(game));
        game.Input.Touch(0, TouchPhase.Began, new Vector2(240, 240));
        game.RunFrame();
        // The press is at the ring's centre and gives zero. It replaces the driven value and is
        // not added to it.
        AssertAxes(Vector2.Zero, Axes(game));
        game.Input.Touch(0, TouchPhase.Ended, new Vector2(240, 240));
        game.RunFrame();
        // The driven value comes back after the release, because only StopDriving ends it.
        AssertAxes(new Vector2(0.5f, 0.25f), Axes(game));
        stick.StopDriving();
        game.RunFrame();
        AssertAxes(Vector2.Zero, Axes(game));
    }

    [Fact]
    public void The_controls_build_see_through_visuals_that_take_no_hits_but_the_area()
    {
        var (game, stick, pad) = Start();
        using var _ = game;
        foreach (var img in stick.Object.GetComponentsInChildren<Image>().Concat(pad.Object.GetComponentsInChildren<Image>()))
        {
            Assert.True(img.Colour.A < 1f, $"{img} is opaque");
            // Only the image on the control's own object takes hits. Were the ring, knob or arms
            // to take them as well, they could catch presses meant for the area.
            Assert.Equal(img.Object == stick.Object || img.Object == pad.Object, img.RaycastTarget);
        }
        Assert.NotNull(stick.Transform.Find("JoystickRing/JoystickKnob"));
        Assert.NotNull(pad.Transform.Find("DpadLeft"));
        Assert.DoesNotContain(game.LogLines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void Polling_the_controls_allocates_nothing()
    {
        var (game, _, _) = Start();
        using var _ = game;
        var controls = game.Runtime.Services.Get<TouchControlSystem>();
        game.Input.Touch(0, TouchPhase.Began, new Vector2(240, 240));
        game.Input.Touch(1, TouchPhase.Began, PadCentre + new Vector2(100, 0));
        // Both fingers are held and a few frames have run before measuring, so the cost of taking
        // the presses is not counted.
        game.RunFrames(3);
        SteadyBytes.AssertNone(() =>
        {
            for (int i = 0; i < 500; i++)
            {
                // Calls the system directly, leaving out the rest of the frame, whose own
                // allocations would blur the result.
                controls.Tick(game.Runtime);
            }
        }, "500 polls");
    }

    /// <summary>On a 1920×1080 screen a canvas unit is 1.5 pixels; the ring's radius is still the full deflection.</summary>
    [Fact]
    public void The_controls_measure_in_pixels_of_any_screen()
    {
        var (game, stick, pad) = Start(width: 1920, height: 1080);
        using var _ = game;
        // The joystick's centre is 240 × 1.5 = 360 pixels and the ring's radius 120 × 1.5 = 180,
        // so the move below by 180 is a full push.
        game.Input.Touch(0, TouchPhase.Began, new Vector2(360, 360));
        game.RunFrame();
        game.Input.Touch(0, TouchPhase.Moved, new Vector2(360, 360 + 180));
        // The pad's centre is scaled to pixels first, and the offset of 150 pixels is then 100
        // canvas units, well onto the left arm.
        game.Input.Touch(1, TouchPhase.Began, (PadCentre * 1.5f) + new Vector2(-150, 0));
        game.RunFrame();
        AssertAxes(new Vector2(0, 1), stick.Value);
        AssertAxes(new Vector2(-1, 0), pad.Value, 0f);
        // 90 of 180 pixels is half the radius, which gives the same 0.4444 as 60 of 120 on the
        // smaller screen.
        game.Input.Touch(0, TouchPhase.Moved, new Vector2(360 + 90, 360));
        game.RunFrame();
        AssertAxes(new Vector2(0.4444f, 0), stick.Value);
    }
}
