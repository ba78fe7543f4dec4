using System.Numerics;
using Raylib_cs;
using Rollway.Engine.Input;
using EngineButton = Rollway.Engine.Input.GamepadButton;
using EngineAxis = Rollway.Engine.Input.GamepadAxis;

namespace Rollway.Desktop.Input;

/// <summary>
/// The window's input as the engine reads it: keys, the mouse as the pointer (y up) and as finger 0, the first
/// connected gamepad (sticks with y up, triggers 0..1), and touch points the platform reports beyond the mouse.
/// There is no accelerometer on the desktop: the engine's virtual tilt (keys and stick from content/input.json)
/// stands in. Polled once per frame on the main thread; allocates nothing.
/// </summary>
internal sealed class RaylibInput : IInputSource
{
    private static readonly Key[] AllKeys = Enum.GetValues<Key>();
    private static readonly EngineButton[] AllButtons = Enum.GetValues<EngineButton>();

    private readonly KeyboardKey[] keyCodes = new KeyboardKey[AllKeys.Length];
    private readonly Raylib_cs.GamepadButton[] padCodes = new Raylib_cs.GamepadButton[AllButtons.Length];
    private readonly PointerTouch pointer = new();
    private readonly Vector2[] lastTouch = new Vector2[16];
    private readonly bool[] touchWasDown = new bool[16];
    private readonly bool[] touchDown = new bool[16];

    public RaylibInput()
    {
        for (int i = 0; i < AllKeys.Length; i++)
        {
            keyCodes[i] = KeyMap.ToLibrary(AllKeys[i]);
        }
        for (int i = 0; i < AllButtons.Length; i++)
        {
            padCodes[i] = KeyMap.ToLibrary(AllButtons[i]);
        }
    }

    /// <summary>Set by the host each frame: the window height, for flipping y.</summary>
    public int ScreenHeight { get; set; } = 720;

    public void Poll(InputSnapshot into)
    {
        for (int i = 0; i < AllKeys.Length; i++)
        {
            if (keyCodes[i] != KeyboardKey.Null)
            {
                into.Keys[(int)AllKeys[i]] = Raylib.IsKeyDown(keyCodes[i]);
            }
        }
        var mouse = Raylib.GetMousePosition();
        var p = new Vector2(mouse.X, ScreenHeight - mouse.Y);
        into.PointerPosition = p;
        bool left = Raylib.IsMouseButtonDown(MouseButton.Left);
        into.PointerButtons[0] = left;
        into.PointerButtons[1] = Raylib.IsMouseButtonDown(MouseButton.Right);
        into.PointerButtons[2] = Raylib.IsMouseButtonDown(MouseButton.Middle);
        into.Scroll = Raylib.GetMouseWheelMove();
        if (pointer.Update(left, p, Raylib.GetTime()) is { } finger)
        {
            into.Touches.Add(finger);
        }
        PollTouches(into, mouse, left);
        PollGamepad(into);
        into.Accelerometer = null;
    }

    private void PollTouches(InputSnapshot into, Vector2 mouse, bool mouseDown)
    {
        Array.Clear(touchDown);
        int count = Math.Min(Raylib.GetTouchPointCount(), touchDown.Length);
        for (int i = 0; i < count; i++)
        {
            var tp = Raylib.GetTouchPosition(i);
            // The desktop library reports the held mouse as a touch point too; finger 0 already covers it.
            if (mouseDown && Vector2.DistanceSquared(tp, mouse) < 1f)
            {
                continue;
            }
            int id = Math.Clamp(Raylib.GetTouchPointId(i), 0, touchDown.Length - 1);
            var pos = new Vector2(tp.X, ScreenHeight - tp.Y);
            var phase = !touchWasDown[id] ? TouchPhase.Began : pos == lastTouch[id] ? TouchPhase.Stationary : TouchPhase.Moved;
            var delta = touchWasDown[id] ? pos - lastTouch[id] : Vector2.Zero;
            // Real fingers take ids after the mouse's finger 0.
            into.Touches.Add(new Touch(id + 1, pos, delta, phase, 1));
            touchDown[id] = true;
            lastTouch[id] = pos;
        }
        for (int id = 0; id < touchDown.Length; id++)
        {
            if (touchWasDown[id] && !touchDown[id])
            {
                into.Touches.Add(new Touch(id + 1, lastTouch[id], Vector2.Zero, TouchPhase.Ended, 1));
            }
            touchWasDown[id] = touchDown[id];
        }
    }

    private void PollGamepad(InputSnapshot into)
    {
        int pad = -1;
        for (int i = 0; i < 4; i++)
        {
            if (Raylib.IsGamepadAvailable(i))
            {
                pad = i;
                break;
            }
        }
        if (pad < 0)
        {
            return;
        }
        into.GamepadConnected = true;
        for (int i = 0; i < AllButtons.Length; i++)
        {
            if (padCodes[i] != Raylib_cs.GamepadButton.Unknown)
            {
                into.GamepadButtons[(int)AllButtons[i]] = Raylib.IsGamepadButtonDown(pad, padCodes[i]);
            }
        }
        into.GamepadAxes[(int)EngineAxis.LeftX] = Raylib.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.LeftX);
        into.GamepadAxes[(int)EngineAxis.LeftY] = -Raylib.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.LeftY);
        into.GamepadAxes[(int)EngineAxis.RightX] = Raylib.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.RightX);
        into.GamepadAxes[(int)EngineAxis.RightY] = -Raylib.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.RightY);
        // Triggers rest at −1 in the library; the engine reads 0 at rest, 1 fully pulled.
        into.GamepadAxes[(int)EngineAxis.LeftTrigger] = (Raylib.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.LeftTrigger) + 1f) * 0.5f;
        into.GamepadAxes[(int)EngineAxis.RightTrigger] = (Raylib.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.RightTrigger) + 1f) * 0.5f;
    }
}
