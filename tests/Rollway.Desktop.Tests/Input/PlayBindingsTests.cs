/*
 * Starts a headless game with the game's real input bindings and checks what held controls do to
 * the tilt, the named axes and the buttons. Each test feeds raw keys or pad input through
 * game.Input, advances the game so the input is read, then looks at the result through State.
 * xUnit builds a new instance for each theory case, so no held key carries over between cases, and
 * Dispose ends that case's game.
 */
using Rollway.Engine.Hosting;
using Rollway.Engine.Input;

namespace Rollway.Desktop.Tests.Input;

/// <summary>
/// The game's own content/input.json as the window plays it. Kit levels steer by the virtual tilt (W A S D, the
/// arrows, the left stick) and turn the camera with Q E R F and the right stick; the ball-run keeps reading W A S D
/// as "Horizontal" and "Vertical".
/// </summary>
public sealed class PlayBindingsTests : IDisposable
{
    private readonly HeadlessGame game = HeadlessGame.Start(new HeadlessOptions { Seed = 1 });

    public void Dispose() => game.Dispose();

    private InputState State => game.Runtime.Input;

    [Theory]
    [InlineData("W", 0f, 1f, "Vertical", 1f)]
    [InlineData("Up", 0f, 1f, "Vertical", 1f)]
    [InlineData("S", 0f, -1f, "Vertical", -1f)]
    [InlineData("Down", 0f, -1f, "Vertical", -1f)]
    [InlineData("A", -1f, 0f, "Horizontal", -1f)]
    [InlineData("Left", -1f, 0f, "Horizontal", -1f)]
    [InlineData("D", 1f, 0f, "Horizontal", 1f)]
    [InlineData("Right", 1f, 0f, "Horizontal", 1f)]
    [InlineData("Q", 0f, 0f, "Camera Horizontal", -1f)]
    [InlineData("E", 0f, 0f, "Camera Horizontal", 1f)]
    [InlineData("R", 0f, 0f, "Camera Vertical", 1f)]
    [InlineData("F", 0f, 0f, "Camera Vertical", -1f)]
    [InlineData("LeftShift+W", 0f, 0f, "Vertical", 1f)]
    [InlineData("RightShift+A", 0f, 0f, "Horizontal", -1f)]
    [InlineData("pad:LeftX", 1f, 0f, "Horizontal", 1f)]
    [InlineData("pad:LeftY", 0f, 1f, "Vertical", 1f)]
    [InlineData("pad:RightX", 0f, 0f, "Camera Horizontal", 1f)]
    [InlineData("pad:RightY", 0f, 0f, "Camera Vertical", 1f)]
    [InlineData("pad:LeftShoulder+pad:LeftY", 0f, 0f, "Vertical", 1f)]
    public void Each_control_tilts_or_turns_what_it_should(string controls, float tiltRight, float tiltForward, string axis, float value)
    {
        // Parts joined by "+" are held together: "LeftShift+W" holds both keys and expects no
        // tilt, though "Vertical" still reads 1. After "pad:", the name is tried as an axis first
        // and as a button only when that fails, so "pad:LeftShoulder" ends up in the last branch.
        foreach (var c in controls.Split('+'))
        {
            if (!c.StartsWith("pad:", StringComparison.Ordinal))
            {
                game.Input.HoldKey(Enum.Parse<Key>(c));
            }
            else if (Enum.TryParse<GamepadAxis>(c[4..], out var stick))
            {
                game.Input.GamepadConnected = true;
                game.Input.SetGamepadAxis(stick, 1f);
            }
            else
            {
                game.Input.HoldGamepadButton(Enum.Parse<GamepadButton>(c[4..]));
            }
        }
        game.RunSeconds(2f);
        Assert.Equal(tiltRight, State.Tilt.X, 4);
        Assert.Equal(tiltForward, State.Tilt.Y, 4);
        Assert.Equal(value, State.GetAxis(axis));
        // The remaining axes must read exactly zero, so a control bound to a second axis by
        // mistake fails here.
        foreach (var other in new[] { "Horizontal", "Vertical", "Camera Horizontal", "Camera Vertical" })
        {
            if (other != axis)
            {
                Assert.Equal(0f, State.GetAxis(other));
            }
        }
    }

    [Theory]
    [InlineData("Jump", Key.Space, GamepadButton.South)]
    [InlineData("Control Camera", Key.LeftShift, GamepadButton.LeftShoulder)]
    [InlineData("Control Camera", Key.RightShift, GamepadButton.LeftShoulder)]
    public void Buttons_are_bound_to_a_key_and_a_gamepad_button(string button, Key key, GamepadButton pad)
    {
        game.Input.HoldKey(key);
        game.RunFrame();
        Assert.True(State.GetButtonDown(button));
        // Released for one frame so that the pad press below counts as a new press; otherwise
        // GetButtonDown would be asked about a button that is still held from the key.
        game.Input.ReleaseAll();
        game.RunFrame();
        Assert.False(State.GetButton(button));
        game.Input.HoldGamepadButton(pad);
        game.RunFrame();
        Assert.True(State.GetButtonDown(button));
    }
}
