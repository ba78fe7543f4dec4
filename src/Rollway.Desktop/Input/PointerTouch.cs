using System.Numerics;
using Rollway.Engine.Input;

namespace Rollway.Desktop.Input;

/// <summary>
/// Turns the primary mouse button into finger 0: Began on press, Moved or Stationary while held (so drags read
/// as swipes), Ended on release, with a tap count for quick repeated clicks near the same spot.
/// </summary>
internal sealed class PointerTouch
{
    public const float MultiTapSeconds = 0.35f;
    public const float MultiTapPixels = 24f;

    private bool wasDown;
    private Vector2 last;
    private Vector2 lastTapPosition;
    private double lastTapTime = double.NegativeInfinity;
    private int taps;

    /// <summary>The finger for this frame, or null when the button is up and was up.</summary>
    public Touch? Update(bool down, Vector2 position, double now)
    {
        Touch? result = null;
        if (down && !wasDown)
        {
            bool near = Vector2.Distance(position, lastTapPosition) <= MultiTapPixels;
            taps = now - lastTapTime <= MultiTapSeconds && near ? taps + 1 : 1;
            lastTapTime = now;
            lastTapPosition = position;
            result = new Touch(0, position, Vector2.Zero, TouchPhase.Began, taps, FromPointer: true);
        }
        else if (down)
        {
            var delta = position - last;
            result = new Touch(0, position, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved, taps, FromPointer: true);
        }
        else if (wasDown)
        {
            result = new Touch(0, position, position - last, TouchPhase.Ended, taps, FromPointer: true);
        }
        wasDown = down;
        last = position;
        return result;
    }
}
