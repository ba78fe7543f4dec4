using Rollway.Engine;
using Rollway.Engine.Input;

namespace Rollway.Game.BallRun;

/// <summary>
/// Detects quick swipes in the middle half of the screen and raises one of four events that level data fills,
/// for example with the follow camera's <see cref="GCameraController.SetCameraOffset"/> and ±90°. A swipe travels
/// more than <see cref="swipeThreshold"/> pixels along an axis within <see cref="timeThreshold"/> seconds of
/// wall-clock time.
/// </summary>
public sealed class SwipeManagerScript : Script
{
    public float swipeThreshold = 50f;
    public float timeThreshold = 0.3f;
    public GameEvent OnSwipeLeft = new();
    public GameEvent OnSwipeRight = new();
    public GameEvent OnSwipeUp = new();
    public GameEvent OnSwipeDown = new();

    /// <summary>The latest pointer or touch position (the end point of a swipe).</summary>
    public System.Numerics.Vector2 fingerDown;
    public DateTime fingerDownTime;

    /// <summary>Where the swipe started.</summary>
    public System.Numerics.Vector2 fingerUp;
    public DateTime fingerUpTime;
    public Rect specificRect;
    public float width;
    public float height;

    protected override void OnCreate()
    {
        width = Screen.Width;
        height = Screen.Height;
    }

    protected override void OnStart() => specificRect = new Rect(0.25f * width, 0.25f * height, 0.5f * width, 0.5f * height);

    protected override void OnUpdate()
    {
        var pointer = Input.PointerPosition;
        if (!specificRect.Contains(pointer))
        {
            return;
        }
        if (Input.GetPointerButtonDown(0))
        {
            fingerDown = fingerUp = pointer;
            fingerDownTime = WallClock.UtcNow;
        }
        if (Input.GetPointerButtonUp(0))
        {
            fingerDown = pointer;
            fingerUpTime = WallClock.UtcNow;
            CheckSwipe();
        }
        var touches = Input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];
            // The desktop also reports the mouse as a finger; the pointer branch above has handled it already.
            if (touch.FromPointer || !specificRect.Contains(touch.Position))
            {
                continue;
            }
            if (touch.Phase == TouchPhase.Began)
            {
                fingerDown = fingerUp = touch.Position;
                fingerDownTime = WallClock.UtcNow;
            }
            if (touch.Phase == TouchPhase.Ended)
            {
                fingerDown = touch.Position;
                fingerUpTime = WallClock.UtcNow;
                CheckSwipe();
            }
        }
    }

    private void CheckSwipe()
    {
        if ((fingerUpTime - fingerDownTime).TotalSeconds > timeThreshold)
        {
            return;
        }
        float dx = fingerDown.X - fingerUp.X;
        if (MathF.Abs(dx) > swipeThreshold)
        {
            (dx > 0 ? OnSwipeRight : OnSwipeLeft).Invoke();
        }
        float dy = fingerDown.Y - fingerUp.Y;
        if (MathF.Abs(dy) > swipeThreshold)
        {
            (dy > 0 ? OnSwipeUp : OnSwipeDown).Invoke();
        }
        fingerUp = fingerDown;
    }
}
