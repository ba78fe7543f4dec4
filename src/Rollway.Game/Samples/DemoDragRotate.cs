using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Input;

namespace Rollway.Game.Samples;

/// <summary>
/// Writes the direction of each swipe to the log: "Swipe UP", "Swipe Down", "Swipe Right" or "Swipe Left", judged
/// while the finger moves (one line each time it has travelled more than <see cref="SWIPE_THRESHOLD"/> since the
/// last) or, with <see cref="detectSwipeOnlyAfterRelease"/>, only when it lifts.
/// </summary>
/// <remarks>
/// A travel that is as long across as up and down is no swipe yet: it keeps adding up from the same point.
/// </remarks>
public sealed class DemoDragRotate : Script
{
    public Vector2 fingerDown;

    public Vector2 fingerUp;

    public bool detectSwipeOnlyAfterRelease;

    public float SWIPE_THRESHOLD = 20f;

    protected override void OnUpdate()
    {
        var touches = Input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    fingerUp = touch.Position;
                    fingerDown = touch.Position;
                    break;
                case TouchPhase.Moved when !detectSwipeOnlyAfterRelease:
                    fingerDown = touch.Position;
                    CheckSwipe();
                    break;
                case TouchPhase.Ended:
                    fingerDown = touch.Position;
                    CheckSwipe();
                    break;
                default:
                    break;
            }
        }
    }

    private void CheckSwipe()
    {
        float dy = fingerDown.Y - fingerUp.Y;
        float dx = fingerDown.X - fingerUp.X;
        float v = MathF.Abs(dy);
        float h = MathF.Abs(dx);
        if (v > SWIPE_THRESHOLD && v > h)
        {
            Log.Info(dy > 0 ? "Swipe UP" : "Swipe Down");
            fingerUp = fingerDown;
        }
        else if (h > SWIPE_THRESHOLD && h > v)
        {
            Log.Info(dx > 0 ? "Swipe Right" : "Swipe Left");
            fingerUp = fingerDown;
        }
    }
}
