using Rollway.Engine;
using Rollway.Engine.UI;

namespace Rollway.Game.BallRun;

/// <summary>
/// The words of the failed dialog, beside the level's <see cref="UIManager"/>: the title and the line under it say
/// what ended the run (a hurdle, the water, the timer) and what the button on offer does. Retry goes back to the
/// last checkpoint; once the retries are used up Restart stands in its place and starts the level afresh, and the
/// line says so instead of promising a checkpoint.
/// </summary>
public sealed class FailDialogText : Script
{
    public const string FailedTitle = "Level failed";
    public const string TimeUpTitle = "Time's up!";

    /// <summary>The level's UIManager, whose failed panel and retry / restart buttons this follows.</summary>
    public UIManager? uiManager;

    public Text? title;

    public Text? hint;

    private Cause cause;
    private (bool Shown, Cause Cause, bool Restart) written;

    private enum Cause
    {
        Unknown,
        Hurdle,
        Water,
        Time,
    }

    protected override void OnEnable()
    {
        GPlayerController.PlayerDiedWithHadle += OnHurdle;
        GroundCheck.PlayerDiedInWater += OnWater;
        TimerScript.TimeFinished += OnTimeUp;
    }

    protected override void OnDisable()
    {
        GPlayerController.PlayerDiedWithHadle -= OnHurdle;
        GroundCheck.PlayerDiedInWater -= OnWater;
        TimerScript.TimeFinished -= OnTimeUp;
    }

    protected override void OnStart() => uiManager ??= FindObjectOfType<UIManager>();

    private void OnHurdle() => cause = Cause.Hurdle;

    private void OnWater() => cause = Cause.Water;

    private void OnTimeUp() => cause = Cause.Time;

    /// <summary>After the updates, so the words are right in the very frame the dialog first shows.</summary>
    protected override void OnLateUpdate()
    {
        if (uiManager?.showdialogFailed is not { } panel)
        {
            return;
        }
        bool shown = panel.ActiveInHierarchy;
        bool restart = uiManager.buttonRestart is { } r && r.Object.ActiveSelf && !(uiManager.buttonRetry is { } t && t.Object.ActiveSelf);
        var now = (shown, cause, restart);
        if (now == written)
        {
            return;
        }
        written = now;
        if (!shown)
        {
            return;
        }
        if (title is not null)
        {
            title.Value = cause == Cause.Time ? TimeUpTitle : FailedTitle;
        }
        if (hint is not null)
        {
            hint.Value = HintFor(cause, restart);
        }
    }

    private static string HintFor(Cause cause, bool restart)
    {
        string what = cause switch
        {
            Cause.Hurdle => "You hit a hurdle. ",
            Cause.Water => "You fell into the water. ",
            Cause.Time => "Time ran out. ",
            _ => "",
        };
        return what + (restart ? "No retries left: Restart begins the level from the start." : "Retry starts you at the last checkpoint.");
    }
}
