using System.Numerics;

namespace Rollway.Engine.Input;

/// <summary>
/// One finger on the screen in this frame: id, position in pixels (y up), movement since the last frame, phase
/// and the platform's tap count. <see cref="FromPointer"/> marks the finger the desktop makes from the mouse,
/// <see cref="FromCode"/> one that code put down (<see cref="InputState.SetVirtualTouch"/>).
/// </summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase, int TapCount, bool FromPointer = false)
{
    public bool FromCode => FingerId >= InputState.VirtualFingerBase;
}
