using System.Numerics;
using Raylib_cs;

namespace Rollway.Desktop.Input;

/// <summary>
/// What the window's input reads from the library, one call per question, as the library answers between two of
/// its event polls: held keys and buttons, the queue of keys pressed since the last poll, the mouse, touch points and
/// gamepads. The window answers through <see cref="LibraryDevices"/>; tests answer with a keyboard of their own.
/// </summary>
internal interface IWindowDevices
{
    bool IsKeyDown(KeyboardKey key);

    /// <summary>The next key pressed since the last event poll, oldest first; 0 when there is none left.</summary>
    int NextPressedKey();

    Vector2 MousePosition { get; }

    bool IsMouseButtonDown(MouseButton button);

    float MouseWheelMove { get; }

    double Time { get; }

    int TouchPointCount { get; }

    Vector2 TouchPosition(int index);

    int TouchPointId(int index);

    bool IsGamepadAvailable(int pad);

    bool IsGamepadButtonDown(int pad, Raylib_cs.GamepadButton button);

    float GamepadAxis(int pad, Raylib_cs.GamepadAxis axis);
}

/// <summary>The library's own answers (the window's event poll fills them at the end of every frame).</summary>
internal sealed class LibraryDevices : IWindowDevices
{
    public static readonly LibraryDevices Instance = new();

    public bool IsKeyDown(KeyboardKey key) => Raylib.IsKeyDown(key);

    public int NextPressedKey() => Raylib.GetKeyPressed();

    public Vector2 MousePosition => Raylib.GetMousePosition();

    public bool IsMouseButtonDown(MouseButton button) => Raylib.IsMouseButtonDown(button);

    public float MouseWheelMove => Raylib.GetMouseWheelMove();

    public double Time => Raylib.GetTime();

    public int TouchPointCount => Raylib.GetTouchPointCount();

    public Vector2 TouchPosition(int index) => Raylib.GetTouchPosition(index);

    public int TouchPointId(int index) => Raylib.GetTouchPointId(index);

    public bool IsGamepadAvailable(int pad) => Raylib.IsGamepadAvailable(pad);

    public bool IsGamepadButtonDown(int pad, Raylib_cs.GamepadButton button) => Raylib.IsGamepadButtonDown(pad, button);

    public float GamepadAxis(int pad, Raylib_cs.GamepadAxis axis) => Raylib.GetGamepadAxisMovement(pad, axis);
}
