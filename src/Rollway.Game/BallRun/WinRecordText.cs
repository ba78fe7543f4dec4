using Rollway.Engine;
using Rollway.Engine.UI;
using Rollway.Game.Records;

namespace Rollway.Game.BallRun;

/// <summary>
/// The records' part of the win dialog, beside the level's <see cref="UIManager"/>: the run's time, the medal it
/// earned against the level's medal times, and "New best!" when the run became the level's record (else the best
/// it did not beat). It hears the run's end from the records (<see cref="RunRecords.RunEnded"/>), which come before the
/// dialog opens two seconds after the win point.
/// </summary>
public sealed class WinRecordText : Script
{
    public const string NewBestText = "New best!";

    /// <summary>The level's UIManager, whose win panel this fills.</summary>
    public UIManager? uiManager;

    public Text? time;

    [Help("The medal's badge (its image and the letter on it); hidden for a run that earned none.")]
    public SceneObject? badge;
    public Text? letter;

    [Help("Beside the badge: the medal's name.")]
    public Text? medalName;

    [Help("In the badge's place when no medal was earned: the time bronze asks for.")]
    public Text? medalNote;

    [Help("\"New best!\" for a new record; the best it did not beat otherwise.")]
    public Text? best;

    private RunRecords? records;
    private RunResult? run;
    private (bool Shown, RunResult? Run) written;

    /// <summary>The won run of this level the dialog tells of, or null before the win.</summary>
    public RunResult? Run => run;

    protected override void OnEnable()
    {
        records = RunRecords.Of(Runtime);
        records.RunEnded += OnRunEnded;
    }

    protected override void OnDisable()
    {
        if (records is not null)
        {
            records.RunEnded -= OnRunEnded;
        }
    }

    protected override void OnStart() => uiManager ??= FindObjectOfType<UIManager>();

    private void OnRunEnded(RunResult result)
    {
        if (result.Outcome == RunOutcome.Won && result.Scene == Scenes.ActiveScene.Name)
        {
            run = result;
        }
    }

    /// <summary>After the updates, so the words are right in the very frame the dialog first shows.</summary>
    protected override void OnLateUpdate()
    {
        if (uiManager?.showdialogWin is not { } panel)
        {
            return;
        }
        var now = (panel.ActiveInHierarchy, run);
        if (now == written)
        {
            return;
        }
        written = now;
        if (now.Item1)
        {
            Write(run);
        }
    }

    private void Write(RunResult? r)
    {
        // A win the records did not time (a level begun from a checkpoint is timed too, so hardly ever): no numbers.
        if (time is not null)
        {
            time.Value = r is null ? "" : "Time " + RecordLook.Time(r.Seconds);
        }
        var medal = r?.Medal ?? Medal.None;
        RecordLook.Paint(badge, letter, medal);
        if (medalName is not null)
        {
            medalName.Value = medal == Medal.None ? "" : RecordLook.Name(medal) + " medal";
        }
        if (medalNote is not null)
        {
            medalNote.Value = r?.Medals is { } m && medal == Medal.None ? "No medal: bronze is " + RecordLook.Time(m.Bronze) : "";
        }
        if (best is not null)
        {
            best.Value = r switch
            {
                null => "",
                { Replayed: true } => "Replay of a recorded run",
                { NewBest: true, PreviousBest: { } was } => $"{NewBestText}  (was {RecordLook.Time(was.Seconds)})",
                { NewBest: true } => NewBestText,
                { ByBot: true, Best: { } b } => $"Best {RecordLook.Time(b.Seconds)} · a bot's run is never a record",
                { ByBot: true } => "A bot's run is never a record",
                { Best: { } b } => "Best " + RecordLook.Time(b.Seconds),
                _ => "",
            };
            best.Colour = r is { NewBest: true } ? RecordLook.Gold : new Color(0.8f, 0.85f, 0.95f, 1f);
        }
    }
}
