namespace Rollway.Engine.Input;

/// <summary>Gamepad axes, each −1..1 (stick y is positive up; triggers 0..1).</summary>
public enum GamepadAxis
{
    LeftX,
    LeftY,
    RightX,
    RightY,
    LeftTrigger,
    RightTrigger,
}
