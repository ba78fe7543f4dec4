using Rollway.Engine;

namespace Rollway.Game.BallRun;

/// <summary>
/// Keeps the first-time camera tip from drawing over the pause panel or a level's dialogs: while any of them is up
/// (the UIManager's backdrop shows with each, and a paused, won or failed run has one coming), the layer that holds
/// the tip is switched off, and back on after. The tip's own timing (<see cref="InfoRotateCamera"/>) is untouched:
/// it shows and hides its panel inside that layer.
/// </summary>
public sealed class CameraHintGuard : Script
{
    /// <summary>The object holding the tip's panel (not the tip's controller, whose delayed hide must keep running).</summary>
    public SceneObject? layer;

    public UIManager? uiManager;

    protected override void OnStart() => uiManager ??= FindObjectOfType<UIManager>();

    /// <summary>After the updates, so a pause pressed this frame already hides the tip in this frame's picture.</summary>
    protected override void OnLateUpdate()
    {
        if (layer is null)
        {
            return;
        }
        bool dialogUp = UIManager.isGamePaused || UIManager.isGameWin || UIManager.isGameFailed || uiManager?.mainDialog is { ActiveSelf: true };
        if (layer.ActiveSelf == dialogUp)
        {
            layer.SetActive(!dialogUp);
        }
    }
}
