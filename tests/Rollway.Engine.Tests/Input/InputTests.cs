using System.Numerics;
using Rollway.Engine.Hosting;
using Rollway.Engine.Input;
using Rollway.Engine.Tests.Support;

namespace Rollway.Engine.Tests.Input;

public sealed class InputTests : IDisposable
{
    private readonly HeadlessGame game = Games.Start();

    public InputTests() => game.LoadText("""{ "objects": [ ] }""");

    public void Dispose() => game.Dispose();

    private InputState State => game.Runtime.Input;

    /// <summary>A pressed key is down for exactly one frame; a held key until released.</summary>
    [Fact]
    public void Key_edges_last_one_frame()
    {
        game.Input.PressKey(Key.Space);
        game.RunFrame();
        Assert.True(State.GetKeyDown(Key.Space));
        Assert.True(State.GetKey(Key.Space));
        game.RunFrame();
        Assert.False(State.GetKey(Key.Space));
        Assert.True(State.GetKeyUp(Key.Space));
        game.Input.HoldKey(Key.A);
        game.RunFrames(3);
        Assert.True(State.GetKey(Key.A));
        Assert.False(State.GetKeyDown(Key.A));
    }

    /// <summary>Key axes rise at their sensitivity and fall back at their gravity (3 units per second for "Horizontal").</summary>
    [Fact]
    public void Key_axes_are_smoothed()
    {
        game.Input.HoldKey(Key.D);
        game.RunFrames(10);
        Assert.Equal(0.5f, State.GetAxis("Horizontal"), 3);
        Assert.Equal(1f, State.GetAxisRaw("Horizontal"));
        game.RunFrames(20);
        Assert.Equal(1f, State.GetAxis("Horizontal"));
        game.Input.ReleaseKey(Key.D);
        game.Input.HoldKey(Key.A);
        game.RunFrames(1);
        Assert.Equal(-0.05f, State.GetAxis("Horizontal"), 3);
    }

    /// <summary>On-screen controls add to the named axes while set; the sum is clamped; a forced test value wins.</summary>
    [Fact]
    public void Virtual_axes_add_up_and_clear()
    {
        var stick = new object();
        State.SetVirtualAxis(stick, "Vertical", 0.7f);
        game.Input.SetGamepadAxis(GamepadAxis.LeftY, 0.6f);
        game.Input.GamepadConnected = true;
        game.RunFrame();
        Assert.Equal(1f, State.GetAxis("Vertical"));
        game.Input.SetGamepadAxis(GamepadAxis.LeftY, 0.1f);
        game.RunFrame();
        Assert.Equal(0.7f, State.GetAxis("Vertical"), 4);
        State.ClearVirtualAxes(stick);
        Assert.Equal(0f, State.GetAxis("Vertical"));
        game.Input.SetAxis("Vertical", -0.25f);
        game.RunFrame();
        Assert.Equal(-0.25f, State.GetAxis("Vertical"));
    }

    /// <summary>
    /// A right-button drag turns the camera axes by the pixels moved (y up); a plain move does not, nor the jump of a
    /// pointer that went down somewhere else than it last was.
    /// </summary>
    [Fact]
    public void Right_drag_drives_the_camera_axes()
    {
        game.Input.MovePointer(new Vector2(100, 100));
        game.RunFrame();
        game.Input.MovePointer(new Vector2(110, 100));
        game.RunFrame();
        Assert.Equal(0f, State.GetAxis("Camera Horizontal"));
        game.Input.PointerDown(new Vector2(610, 250), button: 1);
        game.RunFrame();
        Assert.Equal(0f, State.GetAxis("Camera Horizontal"));
        Assert.Equal(0f, State.GetAxis("Camera Vertical"));
        game.Input.MovePointer(new Vector2(110, 100));
        game.RunFrame();
        Assert.Equal(-1f, State.GetAxis("Camera Horizontal"));
        game.Input.MovePointer(new Vector2(118, 94));
        game.RunFrame();
        Assert.Equal(0.4f, State.GetAxis("Camera Horizontal"), 4);
        Assert.Equal(-0.3f, State.GetAxis("Camera Vertical"), 4);
        game.Input.MovePointer(new Vector2(168, 94));
        game.RunFrame();
        Assert.Equal(1f, State.GetAxis("Camera Horizontal"));
        game.RunFrame();
        Assert.Equal(0f, State.GetAxis("Camera Horizontal"));
        game.Input.PointerUp(new Vector2(168, 94), button: 1);
        game.RunFrame();
        game.Input.MovePointer(new Vector2(100, 94));
        game.RunFrame();
        Assert.Equal(0f, State.GetAxis("Camera Horizontal"));
    }

    /// <summary>Scripted touches move through their phases on their own and carry their movement.</summary>
    [Fact]
    public void Touches_advance_their_phases()
    {
        game.Input.Touch(3, TouchPhase.Began, new Vector2(100, 100));
        game.RunFrame();
        Assert.Equal(TouchPhase.Began, State.GetTouch(0).Phase);
        game.RunFrame();
        Assert.Equal(TouchPhase.Stationary, State.GetTouch(0).Phase);
        game.Input.Touch(3, TouchPhase.Moved, new Vector2(130, 90));
        game.RunFrame();
        Assert.Equal(new Vector2(30, -10), State.GetTouch(0).DeltaPosition);
        game.Input.Touch(3, TouchPhase.Ended, new Vector2(130, 90));
        game.RunFrame();
        Assert.Equal(TouchPhase.Ended, State.GetTouch(0).Phase);
        game.RunFrame();
        Assert.Equal(0, State.TouchCount);
    }

    /// <summary>
    /// Input adds no frame of latency: a key polled at the start of a frame reaches that same frame's scripts
    /// (the interface tests show the same for clicks, which fire in the frame of the release).
    /// </summary>
    [Fact]
    public void Input_reaches_scripts_in_the_frame_it_is_polled()
    {
        game.LoadText("""{ "objects": [ { "name": "P", "components": [ { "type": "Probe" } ] } ] }""");
        var probe = game.FindObjectOfType<Support.Probe>()!;
        long seenAt = -1;
        probe.onUpdate = _ =>
        {
            if (State.GetKeyDown(Key.Space) && seenAt < 0)
            {
                seenAt = game.Time.Frame;
            }
        };
        game.RunFrames(3);
        long pressedIn = game.Time.Frame + 1;
        game.Input.PressKey(Key.Space);
        game.RunFrame();
        Assert.Equal(pressedIn, seenAt);
    }
}
