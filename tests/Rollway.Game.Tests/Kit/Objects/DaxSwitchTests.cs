using System.Numerics;
using Rollway.Game.Kit.Objects;

namespace Rollway.Game.Tests.Kit.Objects;

public sealed class DaxSwitchTests : IDisposable
{
    // The mover's toggle switch, its plate's top when up.
    private static readonly Vector3 PlateTop = new(-12, 0.1f, 6);

    private readonly ObjectsCourse c = new();
    private readonly DaxSwitch sw;
    private readonly SaveCounter target;

    public DaxSwitchTests()
    {
        sw = c.Switch("Mover Switch");
        c.PastCountdown();
        target = c.Game.CreateObject("Target").AddComponent<SaveCounter>();
        sw.target = target;
        c.Game.RunFrame();
    }

    public void Dispose() => c.Dispose();

    private bool Down => At(sw.downPosition);

    private bool Up => At(sw.upPosition);

    private bool At(Vector3 local) => Vector3.DistanceSquared(sw.Transform.LocalPosition, local) < 1e-10f;

    /// <summary>Drops the marble on the plate and runs until the plate is fully down (the frame before its action).</summary>
    private void PressToDown()
    {
        c.DropOn(PlateTop);
        Assert.True(c.Game.RunUntil(() => Down, 2f), "the plate did not go down");
    }

    /// <summary>Takes the marble off the plate and runs until the plate is fully up (the frame before a momentary action).</summary>
    private void ReleaseToUp()
    {
        c.Away();
        Assert.True(c.Game.RunUntil(() => Up, 2f), "the plate did not come up");
    }

    [Fact]
    public void The_plate_starts_up_and_is_saved_there()
    {
        var up = sw.Transform.Position;
        Assert.True(Up);
        Assert.Equal(sw.Transform.Parent!.TransformPoint(sw.upPosition), up);
        sw.Transform.LocalPosition = sw.downPosition;
        sw.RestoreCheckpointState();
        Assert.Equal(up, sw.Transform.Position);
    }

    /// <summary>
    /// The switch acts on its target the frame after the plate is fully down, by its action, with the click (a switch-on
    /// of a target that is already on still clicks); a release re-arms it silently, but a momentary one toggles back,
    /// clicking, the frame after the plate is fully up again.
    /// </summary>
    [Theory]
    [InlineData(SwitchAction.SwitchOn, false, true, true)]
    [InlineData(SwitchAction.SwitchOn, true, true, true)]
    [InlineData(SwitchAction.SwitchOff, true, false, false)]
    [InlineData(SwitchAction.Toggle, true, false, false)]
    [InlineData(SwitchAction.Toggle, false, true, true)]
    [InlineData(SwitchAction.Momentary, true, false, true)]
    [InlineData(SwitchAction.Momentary, false, true, false)]
    public void A_press_acts_by_its_action_and_a_momentary_release_acts_again(SwitchAction action, bool before, bool pressed, bool released)
    {
        sw.action = action;
        target.activated = before;
        PressToDown();
        Assert.Equal(before, target.activated);
        Assert.Equal(0, c.SoundCount("click"));
        c.Game.RunFrame();
        Assert.Equal(pressed, target.activated);
        Assert.Equal(1, c.SoundCount("click"));
        Assert.True(sw.SwitchDown);
        c.Game.RunSeconds(1f);
        Assert.Equal(pressed, target.activated);
        ReleaseToUp();
        Assert.Equal(pressed, target.activated);
        c.Game.RunFrame();
        Assert.Equal(released, target.activated);
        Assert.False(sw.SwitchDown);
        Assert.Equal(action == SwitchAction.Momentary ? 2 : 1, c.SoundCount("click"));
    }

    /// <summary>
    /// A toggle acts once per full press: rolling off and on again before the plate is fully up does not toggle again;
    /// after a full release a new full press does.
    /// </summary>
    [Fact]
    public void A_toggle_needs_a_full_release_and_a_full_press()
    {
        sw.action = SwitchAction.Toggle;
        target.activated = false;
        PressToDown();
        c.Game.RunFrames(2);
        Assert.True(target.activated);
        c.Away();
        c.Game.RunFrames(4);
        Assert.False(Up);
        Assert.False(Down);
        PressToDown();
        c.Game.RunSeconds(0.5f);
        Assert.True(target.activated);
        Assert.Equal(1, c.SoundCount("click"));
        ReleaseToUp();
        c.Game.RunFrame();
        PressToDown();
        c.Game.RunFrame();
        Assert.False(target.activated);
        Assert.Equal(2, c.SoundCount("click"));
    }

    /// <summary>
    /// With a camera cut: from the press, input is locked, the marble frozen, its camera script off and the switch's
    /// camera drawn; after cutsceneTime all three are back and the marble rolls again.
    /// </summary>
    [Fact]
    public void A_camera_cut_locks_freezes_and_shows_the_target_camera_for_its_time()
    {
        var cut = c.Switch("Teleporter Switch");
        var cutCamera = cut.targetCamera!;
        var playerCamera = c.Course.Camera;
        var mainCamera = playerCamera.GetComponent<Engine.Rendering.Camera>();
        var teleporter = c.Teleporter("A");
        Assert.False(teleporter.activated);
        Assert.Same(mainCamera, c.Drawn);
        c.DropOn(new Vector3(16, 0.1f, 18));
        Assert.True(c.Game.RunUntil(() => teleporter.activated, 2f), "the switch did not act");
        float start = c.Game.Time.Now;
        Assert.True(c.Locked);
        Assert.True(c.Body.IsKinematic);
        Assert.False(playerCamera.Enabled);
        Assert.True(cutCamera.Enabled);
        Assert.Same(cutCamera, c.Drawn);
        Assert.True(c.Game.RunUntil(() => !c.Locked, 3f));
        Assert.Equal(cut.cutsceneTime, c.Game.Time.Now - start, 0.02f);
        Assert.False(c.Body.IsKinematic);
        Assert.True(playerCamera.Enabled);
        Assert.False(cutCamera.Enabled);
        Assert.Same(mainCamera, c.Drawn);
        Assert.True(cut.SwitchDown, "the marble still on the plate keeps it down");
        Assert.Empty(c.Errors);
    }

    /// <summary>A cut camera set to draw under the player's camera would cut to the same view: one error says so, and the cut runs its course.</summary>
    [Fact]
    public void A_cut_camera_that_is_not_drawn_is_reported_once()
    {
        var cut = c.Switch("Teleporter Switch");
        cut.targetCamera!.Depth = -1f;
        cut.cutsceneTime = 0.2f;
        cut.action = SwitchAction.Momentary;
        c.DropOn(new Vector3(16, 0.1f, 18));
        Assert.True(c.Game.RunUntil(() => c.Locked, 2f));
        Assert.True(c.Game.RunUntil(() => !c.Locked, 1f));
        // Frozen, the marble left the plate unheard; free again, it touches it anew before it leaves for good.
        c.Game.RunFrames(10);
        c.Away();
        Assert.True(c.Game.RunUntil(() => c.Locked, 2f), "the momentary release did not cut again");
        Assert.True(c.Game.RunUntil(() => !c.Locked, 1f));
        Assert.Single(c.Errors, e => e.Contains("Plate (DaxSwitch)", StringComparison.Ordinal) && e.Contains("targetCamera Cut Camera is not drawn", StringComparison.Ordinal));
    }

    /// <summary>A plate touched while input is locked or while the script is off is not pressed.</summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_locked_or_disabled_plate_is_not_pressed(bool locked, bool disabled)
    {
        c.Course.Manager.inputLocked = locked;
        sw.Enabled = !disabled;
        target.activated = false;
        c.DropOn(PlateTop);
        c.Game.RunSeconds(1f);
        Assert.True(Up);
        Assert.False(target.activated);
        Assert.Equal(0, c.SoundCount("click"));
    }

    /// <summary>A release comes up and a momentary switch acts on it whatever the lock and the enabled flag say.</summary>
    [Fact]
    public void A_release_ignores_the_lock_and_the_enabled_flag()
    {
        sw.action = SwitchAction.Momentary;
        target.activated = true;
        PressToDown();
        c.Game.RunFrames(2);
        Assert.False(target.activated);
        c.Course.Manager.inputLocked = true;
        sw.Enabled = false;
        ReleaseToUp();
        c.Game.RunFrame();
        Assert.True(target.activated);
    }

    /// <summary>
    /// Every body resting on the plate, the marble or not, loses 5 % of its velocity each step, whatever the lock and
    /// the enabled flag say: set sliding at 1 m/s, it is 0.95 times as fast a step later as on the deck.
    /// </summary>
    [Theory]
    [InlineData("crate", false)]
    [InlineData("marble", true)]
    public void A_touching_body_loses_five_percent_a_step(string who, bool lockedAndOff)
    {
        c.Course.Manager.inputLocked = lockedAndOff;
        sw.Enabled = !lockedAndOff;
        var body = c.Body;
        float half = 0.5f;
        if (who == "crate")
        {
            var crate = c.Build<SaveCounter>("Crate", new Vector3(0, 5, -2), new Vector3(0.6f, 0.6f, 0.6f));
            body = crate.GetComponent<Engine.Physics.RigidBody>()!;
            body.IsKinematic = false;
            half = 0.3f;
        }
        float OneStep(Vector3 top)
        {
            body.Transform.Teleport(top + new Vector3(0, half + 0.01f, 0), Quaternion.Identity);
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            c.Game.RunFrames(30);
            body.Velocity = new Vector3(1f, 0, 0);
            body.AngularVelocity = Vector3.Zero;
            c.Game.RunFrame();
            return body.Velocity.X;
        }
        float onPlate = OneStep(PlateTop);
        float onDeck = OneStep(new Vector3(-6, 0, 6));
        Assert.True(onDeck > 0.5f, $"the body stopped on the deck ({onDeck})");
        Assert.Equal(0.95f, onPlate / onDeck, 0.005f);
    }

    /// <summary>
    /// A move time of 0: the plate is down in the step the marble lands, the action a frame later; frames of no length
    /// leave the plate where it is, never at a position that is not a number.
    /// </summary>
    [Fact]
    public void A_zero_move_time_is_at_once()
    {
        sw.moveTime = 0;
        sw.action = SwitchAction.Toggle;
        target.activated = false;
        c.DropOn(PlateTop);
        Assert.True(c.Game.RunUntil(() => Down, 1f));
        for (int i = 0; i < 3; i++)
        {
            c.Game.Runtime.RunFrame(0f);
            Assert.True(float.IsFinite(sw.Transform.Position.Y));
        }
        c.Game.RunFrame();
        Assert.True(target.activated);
        c.Away();
        c.Game.RunFrame();
        Assert.True(Up || c.Game.RunUntil(() => Up, 1f / 30f));
    }

    /// <summary>A restore puts only the plate's pose back: it stays pressed (switchDown), the target as it is.</summary>
    [Fact]
    public void A_restore_moves_only_the_pose()
    {
        var up = sw.Transform.Position;
        sw.action = SwitchAction.Toggle;
        target.activated = false;
        PressToDown();
        c.Game.RunFrames(2);
        Assert.True(target.activated);
        sw.RestoreCheckpointState();
        Assert.Equal(up, sw.Transform.Position);
        Assert.True(sw.SwitchDown);
        Assert.True(target.activated);
    }

    /// <summary>The scene's wiring: the toggle switch starts the mover and a second full press stops it again.</summary>
    [Fact]
    public void The_mover_switch_starts_and_stops_the_mover()
    {
        sw.target = c.Mover;
        Assert.False(c.Mover.activated);
        PressToDown();
        c.Game.RunFrame();
        Assert.True(c.Mover.activated);
        ReleaseToUp();
        PressToDown();
        c.Game.RunFrame();
        Assert.False(c.Mover.activated);
    }
}
