using Rollway.Engine;
using Rollway.Engine.Input;

namespace Rollway.Game.BallRun;

/// <summary>Keyboard and gamepad turns of the follow camera, a quarter turn per press (Q / E, the shoulder buttons).</summary>
public sealed class CameraTurnKeys : Script
{
    public GCameraController? follow;
    public float angle = 90f;

    protected override void OnStart() => follow ??= GetComponent<GCameraController>();

    protected override void OnUpdate()
    {
        if (follow is null || UIManager.isGamePaused || UIManager.isGameWin || UIManager.isGameFailed)
        {
            return;
        }
        if (Input.GetKeyDown(Key.Q) || Input.GetGamepadButtonDown(GamepadButton.LeftShoulder))
        {
            follow.SetCameraOffset(-angle);
        }
        if (Input.GetKeyDown(Key.E) || Input.GetGamepadButtonDown(GamepadButton.RightShoulder))
        {
            follow.SetCameraOffset(angle);
        }
    }
}
