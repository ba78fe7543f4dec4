/*
 * Translates engine keys and gamepad buttons into the library's codes through two pure switches
 * that share the name ToLibrary and differ by parameter type. RaylibInput runs both over the
 * engine's enum values in its constructor and polls from the stored results, so the switches cost
 * nothing per frame. A value without an arm yields Null or Unknown, which polling skips instead of
 * asking the device.
 */
using Raylib_cs;
using Rollway.Engine.Input;

namespace Rollway.Desktop.Input;

/// <summary>The engine's keys and gamepad buttons as the library names them.</summary>
internal static class KeyMap
{
    /// <summary>
    /// The four range arms map by offset from the first member: Key.C is two past Key.A, so it
    /// gives KeyboardKey.A + 2, the library's C. This holds only while both enums keep those runs
    /// contiguous and in the same order; reordering one would misroute keys without a compile
    /// error. A new engine key outside the runs needs its own arm, or it falls to Null and its
    /// snapshot entry is not written.
    /// </summary>
    public static KeyboardKey ToLibrary(Key key) => key switch
    {
        >= Key.A and <= Key.Z => KeyboardKey.A + (key - Key.A),
        >= Key.Alpha0 and <= Key.Alpha9 => KeyboardKey.Zero + (key - Key.Alpha0),
        >= Key.F1 and <= Key.F12 => KeyboardKey.F1 + (key - Key.F1),
        >= Key.Keypad0 and <= Key.Keypad9 => KeyboardKey.Kp0 + (key - Key.Keypad0),
        Key.Space => KeyboardKey.Space,
        Key.Enter => KeyboardKey.Enter,
        Key.Escape => KeyboardKey.Escape,
        Key.Backspace => KeyboardKey.Backspace,
        Key.Tab => KeyboardKey.Tab,
        Key.Delete => KeyboardKey.Delete,
        Key.Insert => KeyboardKey.Insert,
        Key.Home => KeyboardKey.Home,
        Key.End => KeyboardKey.End,
        Key.PageUp => KeyboardKey.PageUp,
        Key.PageDown => KeyboardKey.PageDown,
        Key.Left => KeyboardKey.Left,
        Key.Right => KeyboardKey.Right,
        Key.Up => KeyboardKey.Up,
        Key.Down => KeyboardKey.Down,
        Key.LeftShift => KeyboardKey.LeftShift,
        Key.RightShift => KeyboardKey.RightShift,
        Key.LeftControl => KeyboardKey.LeftControl,
        Key.RightControl => KeyboardKey.RightControl,
        Key.LeftAlt => KeyboardKey.LeftAlt,
        Key.RightAlt => KeyboardKey.RightAlt,
        Key.Minus => KeyboardKey.Minus,
        Key.Equals => KeyboardKey.Equal,
        Key.Comma => KeyboardKey.Comma,
        Key.Period => KeyboardKey.Period,
        Key.Slash => KeyboardKey.Slash,
        Key.Semicolon => KeyboardKey.Semicolon,
        Key.Apostrophe => KeyboardKey.Apostrophe,
        Key.LeftBracket => KeyboardKey.LeftBracket,
        Key.RightBracket => KeyboardKey.RightBracket,
        Key.Backslash => KeyboardKey.Backslash,
        Key.Grave => KeyboardKey.Grave,
        Key.KeypadEnter => KeyboardKey.KpEnter,
        _ => KeyboardKey.Null,
    };

    /// <summary>
    /// Face buttons match by position, not by printed label: South is the lower button of the
    /// right-hand group. The library's Trigger1 names are the shoulder buttons; RaylibInput reads
    /// the analog triggers separately, as axes.
    /// </summary>
    public static Raylib_cs.GamepadButton ToLibrary(Engine.Input.GamepadButton b) => b switch
    {
        Engine.Input.GamepadButton.South => Raylib_cs.GamepadButton.RightFaceDown,
        Engine.Input.GamepadButton.East => Raylib_cs.GamepadButton.RightFaceRight,
        Engine.Input.GamepadButton.West => Raylib_cs.GamepadButton.RightFaceLeft,
        Engine.Input.GamepadButton.North => Raylib_cs.GamepadButton.RightFaceUp,
        Engine.Input.GamepadButton.LeftShoulder => Raylib_cs.GamepadButton.LeftTrigger1,
        Engine.Input.GamepadButton.RightShoulder => Raylib_cs.GamepadButton.RightTrigger1,
        Engine.Input.GamepadButton.Back => Raylib_cs.GamepadButton.MiddleLeft,
        Engine.Input.GamepadButton.Start => Raylib_cs.GamepadButton.MiddleRight,
        Engine.Input.GamepadButton.LeftStick => Raylib_cs.GamepadButton.LeftThumb,
        Engine.Input.GamepadButton.RightStick => Raylib_cs.GamepadButton.RightThumb,
        Engine.Input.GamepadButton.DpadUp => Raylib_cs.GamepadButton.LeftFaceUp,
        Engine.Input.GamepadButton.DpadDown => Raylib_cs.GamepadButton.LeftFaceDown,
        Engine.Input.GamepadButton.DpadLeft => Raylib_cs.GamepadButton.LeftFaceLeft,
        Engine.Input.GamepadButton.DpadRight => Raylib_cs.GamepadButton.LeftFaceRight,
        _ => Raylib_cs.GamepadButton.Unknown,
    };
}
