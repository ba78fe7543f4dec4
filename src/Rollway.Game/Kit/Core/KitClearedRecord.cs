using Rollway.Engine;
using Rollway.Engine.UI;
using Rollway.Game.Records;

namespace Rollway.Game.Kit.Core;

/// <summary>
/// The records' part of the kit's level-cleared screen, beside the scene manager: under "Level Cleared!" a panel with
/// the run's time, the medal it earned against the level's medal times (a badge with its initial, and its name) and
/// "New best!" when the run became the level's record, else the best it did not beat. It hears the run's end from the
/// records (<see cref="RunRecords.RunEnded"/>, the frame the finish line is crossed) and writes the panel once.
/// </summary>
/// <remarks>
/// It reads nothing of the kit's scripts and writes nothing of theirs: the scene manager's labels and buttons stay its
/// own. A level without medal times shows the time and the best alone.
/// </remarks>
public sealed class KitClearedRecord : Script
{
    public const string NewBestText = "New best!";

    private static readonly Color Pale = new(0.82f, 0.87f, 0.96f, 1f);

    [Help("The panel under the level-cleared text; hidden until the level is cleared.")]
    public SceneObject? panel;

    [Help("\"Time 55.58 s\".")]
    public Text? time;

    [Help("The medal's badge (an image in the metal's colour); hidden for a run that earned none.")]
    public SceneObject? badge;

    [Help("The medal's initial on the badge: G, S or B.")]
    public Text? letter;

    [Help("\"Gold medal\" in the metal's colour, or the time bronze asks for.")]
    public Text? medalName;

    [Help("\"New best!\" for a new record, else the level's best.")]
    public Text? best;

    [Help("Small print under the best: the time a new best beat, or why the run is no record.")]
    public Text? note;

    private RunRecords? records;
    private RunResult? run;
    private RunResult? written;

    /// <summary>The won run of this level the panel tells of, or null before the finish.</summary>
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

    protected override void OnStart() => panel?.SetActive(run is not null);

    private void OnRunEnded(RunResult result)
    {
        if (result.Outcome == RunOutcome.Won && result.Scene == Scenes.ActiveScene.Name)
        {
            run = result;
        }
    }

    /// <summary>After the updates; the words are built once, when the run's end is heard.</summary>
    protected override void OnLateUpdate()
    {
        if (run == written)
        {
            return;
        }
        written = run;
        Write(run);
    }

    private void Write(RunResult? r)
    {
        panel?.SetActive(r is not null);
        if (r is null)
        {
            return;
        }
        var medal = r.Medal;
        if (time is not null)
        {
            time.Value = "Time " + RecordLook.Time(r.Seconds);
        }
        RecordLook.Paint(badge, letter, medal);
        if (medalName is not null)
        {
            (medalName.Value, medalName.Colour) = (medal, r.Medals) switch
            {
                (Medal.None, { } m) => ("No medal: bronze is " + RecordLook.Time(m.Bronze), Pale),
                (Medal.None, null) => ("", Pale),
                _ => ($"{RecordLook.Name(medal)} medal", RecordLook.Colour(medal)),
            };
        }
        if (best is not null)
        {
            (best.Value, best.Colour) = r switch
            {
                { NewBest: true } => (NewBestText, RecordLook.Gold),
                { Best: { } b } => ("Best " + RecordLook.Time(b.Seconds), Pale),
                _ => ("", Pale),
            };
        }
        if (note is not null)
        {
            note.Value = r switch
            {
                { NewBest: true, PreviousBest: { } was } => "was " + RecordLook.Time(was.Seconds),
                { ByBot: true } => "the bot's run is no record",
                _ => "",
            };
        }
    }
}
