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
/// <remarks>
/// A key pressed and released between two frames is down in neither of them; at a low frame rate a quick tap
/// falls there. The library also queues every key pressed since its last event poll, so a key in that queue reads
/// down for the frame that follows (and up in the next), and a tap counts as one press however short it was.
/// </remarks>
internal sealed class RaylibInput : IInputSource
{
    private static readonly Key[] AllKeys = Enum.GetValues<Key>();
    private static readonly EngineButton[] AllButtons = Enum.GetValues<EngineButton>();

    /// <summary>Library key codes run below this; a code above it has no engine key.</summary>
    private const int LibraryKeyCodes = 512;

    private readonly IWindowDevices devices;
    private readonly KeyboardKey[] keyCodes = new KeyboardKey[AllKeys.Length];
    private readonly bool[] pressedSincePoll = new bool[LibraryKeyCodes];
    private readonly bool[] reportedDown = new bool[LibraryKeyCodes];
    private readonly bool[] deferredPress = new bool[LibraryKeyCodes];
    private readonly Raylib_cs.GamepadButton[] padCodes = new Raylib_cs.GamepadButton[AllButtons.Length];
    private readonly PointerTouch pointer = new();
    private readonly Vector2[] lastTouch = new Vector2[16];
    private readonly bool[] touchWasDown = new bool[16];
    private readonly bool[] touchDown = new bool[16];
    private bool pressesTaken;

    public RaylibInput()
        : this(LibraryDevices.Instance)
    {
    }

    public RaylibInput(IWindowDevices devices)
    {
        this.devices = devices;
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

    /// <summary>
    /// Whether the key went down since the last event poll, even if it is already up again (the host's own keys, F11
    /// and F12, read it before the frame polls).
    /// </summary>
    public bool WasPressed(KeyboardKey key)
    {
        TakePresses();
        return (int)key is >= 0 and < LibraryKeyCodes && pressedSincePoll[(int)key];
    }

    public bool IsKeyDown(KeyboardKey key) => devices.IsKeyDown(key);

    public void Poll(InputSnapshot into)
    {
        TakePresses();
        for (int i = 0; i < AllKeys.Length; i++)
        {
            var code = keyCodes[i];
            if (code != KeyboardKey.Null)
            {
                into.Keys[(int)AllKeys[i]] = KeyState(code);
            }
        }
        // The next frame's presses come from the library's next event poll.
        pressesTaken = false;
        var mouse = devices.MousePosition;
        var p = new Vector2(mouse.X, ScreenHeight - mouse.Y);
        into.PointerPosition = p;
        bool left = devices.IsMouseButtonDown(MouseButton.Left);
        into.PointerButtons[0] = left;
        into.PointerButtons[1] = devices.IsMouseButtonDown(MouseButton.Right);
        into.PointerButtons[2] = devices.IsMouseButtonDown(MouseButton.Middle);
        into.Scroll = devices.MouseWheelMove;
        if (pointer.Update(left, p, devices.Time) is { } finger)
        {
            into.Touches.Add(finger);
        }
        PollTouches(into, mouse, left);
        PollGamepad(into);
        into.Accelerometer = null;
    }

    /// <summary>
    /// Down when held or pressed since the last poll. A key the game saw down last frame that was pressed again
    /// since (released and pressed, or tapped twice) reads up now and down next frame, so that press is not lost.
    /// </summary>
    private bool KeyState(KeyboardKey code)
    {
        int c = (int)code;
        if (c >= LibraryKeyCodes)
        {
            return devices.IsKeyDown(code);
        }
        bool down;
        if (deferredPress[c])
        {
            deferredPress[c] = false;
            down = true;
        }
        else if (pressedSincePoll[c] && reportedDown[c])
        {
            deferredPress[c] = true;
            down = false;
        }
        else
        {
            down = pressedSincePoll[c] || devices.IsKeyDown(code);
        }
        reportedDown[c] = down;
        return down;
    }

    /// <summary>Empties the library's queue of keys pressed since its last event poll, once per frame.</summary>
    private void TakePresses()
    {
        if (pressesTaken)
        {
            return;
        }
        pressesTaken = true;
        Array.Clear(pressedSincePoll);
        // The library keeps at most a handful; the bound only guards against a device that never says 0.
        for (int n = 0; n < LibraryKeyCodes; n++)
        {
            int code = devices.NextPressedKey();
            if (code <= 0)
            {
                break;
            }
            if (code < LibraryKeyCodes)
            {
                pressedSincePoll[code] = true;
            }
        }
    }

    private void PollTouches(InputSnapshot into, Vector2 mouse, bool mouseDown)
    {
        Array.Clear(touchDown);
        int count = Math.Min(devices.TouchPointCount, touchDown.Length);
        for (int i = 0; i < count; i++)
        {
            var tp = devices.TouchPosition(i);
            // The desktop library reports the held mouse as a touch point too; finger 0 already covers it.
            if (mouseDown && Vector2.DistanceSquared(tp, mouse) < 1f)
            {
                continue;
            }
            int id = Math.Clamp(devices.TouchPointId(i), 0, touchDown.Length - 1);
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
            if (devices.IsGamepadAvailable(i))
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
                into.GamepadButtons[(int)AllButtons[i]] = devices.IsGamepadButtonDown(pad, padCodes[i]);
            }
        }
        into.GamepadAxes[(int)EngineAxis.LeftX] = devices.GamepadAxis(pad, Raylib_cs.GamepadAxis.LeftX);
        into.GamepadAxes[(int)EngineAxis.LeftY] = -devices.GamepadAxis(pad, Raylib_cs.GamepadAxis.LeftY);
        into.GamepadAxes[(int)EngineAxis.RightX] = devices.GamepadAxis(pad, Raylib_cs.GamepadAxis.RightX);
        into.GamepadAxes[(int)EngineAxis.RightY] = -devices.GamepadAxis(pad, Raylib_cs.GamepadAxis.RightY);
        // Triggers rest at −1 in the library; the engine reads 0 at rest, 1 fully pulled.
        into.GamepadAxes[(int)EngineAxis.LeftTrigger] = (devices.GamepadAxis(pad, Raylib_cs.GamepadAxis.LeftTrigger) + 1f) * 0.5f;
        into.GamepadAxes[(int)EngineAxis.RightTrigger] = (devices.GamepadAxis(pad, Raylib_cs.GamepadAxis.RightTrigger) + 1f) * 0.5f;
    }
}
