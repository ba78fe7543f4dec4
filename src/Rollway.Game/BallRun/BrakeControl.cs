using Rollway.Engine;
using Rollway.Engine.Input;
using Rollway.Engine.UI;

namespace Rollway.Game.BallRun;

/// <summary>
/// The brake control of a control set: while a finger or the mouse holds its rectangle, or the "Brake" input is
/// held (Space, a gamepad button), it calls <see cref="onBrake"/> every physics step (level data binds it to
/// <see cref="UIManager.Press"/> or to the ball's <see cref="GPlayerController.ApplyBrakes"/>).
/// </summary>
public sealed class BrakeControl : Script
{
    public GameEvent onBrake = new();

    /// <summary>Also brake while the "Brake" input button is held.</summary>
    public bool useBrakeButton = true;

    private bool held;

    /// <summary>True while the brake is held.</summary>
    public bool IsHeld => held;

    protected override void OnUpdate()
    {
        held = (useBrakeButton && Input.HasButton("Brake") && Input.GetButton("Brake")) || Pressed();
    }

    protected override void OnPhysicsStep()
    {
        if (held && !UIManager.isGamePaused && !UIManager.isGameWin && !UIManager.isGameFailed)
        {
            onBrake.Invoke();
        }
    }

    protected override void OnDisable() => held = false;

    private bool Pressed()
    {
        if (Object.Transform is not RectTransform rect)
        {
            return false;
        }
        if (Input.GetPointerButton(0) && rect.ContainsScreenPoint(Input.PointerPosition))
        {
            return true;
        }
        var touches = Input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (!t.FromPointer && t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled) && rect.ContainsScreenPoint(t.Position))
            {
                return true;
            }
        }
        return false;
    }
}
