using Rollway.Engine;
using Rollway.Engine.Input;

namespace Rollway.Game.BallRun;

/// <summary>
/// Desktop conveniences of a level: Escape, P or the gamepad's Start pause and resume through the level's own pause
/// and resume buttons, and the level pauses itself when the window loses focus.
/// </summary>
public sealed class LevelShortcuts : Script
{
    public UIManager? uiManager;

    protected override void OnStart() => uiManager ??= FindObjectOfType<UIManager>();

    protected override void OnEnable() => Runtime.FocusChanged += OnFocusChanged;

    protected override void OnDisable() => Runtime.FocusChanged -= OnFocusChanged;

    protected override void OnUpdate()
    {
        if (uiManager is null || UIManager.isGameWin || UIManager.isGameFailed)
        {
            return;
        }
        bool toggle = Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.P) || Input.GetGamepadButtonDown(GamepadButton.Start);
        if (toggle)
        {
            uiManager.ButtonPaused(UIManager.isGamePaused);
        }
    }

    private void OnFocusChanged(bool focused)
    {
        if (!focused && uiManager is not null && !UIManager.isGamePaused && !UIManager.isGameWin && !UIManager.isGameFailed)
        {
            uiManager.ButtonPaused(false);
        }
    }
}
