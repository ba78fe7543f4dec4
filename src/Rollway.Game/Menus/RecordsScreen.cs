using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Audio;
using Rollway.Engine.UI;
using Rollway.Game.Records;
using Rollway.Platform.Tweening;

namespace Rollway.Game.Menus;

/// <summary>
/// The main menu's records screen: every level of the build list whose name is one of <see cref="levelPrefixes"/>
/// and a number (the ball-run's "Level01" … and the kit's "KitLevel1" …), in build order, with its best time, medal
/// and the record's date, and a Watch button that plays the best run's replay. It slides in from below as the main
/// buttons slide up, as the other panels do. A replay plays as <c>rollway replay FILE</c> in a window of its own
/// (<see cref="IReplayPlayer"/>); meanwhile this game's sound is off, so the two do not play over each other, and the
/// other Watch buttons wait. Its line (verified or not) shows under the list when it ends.
/// </summary>
public sealed class RecordsScreen : Script
{
    /// <summary>The panel rests this far below the screen, in canvas units.</summary>
    private const float OffScreen = 1500f;

    public RectTransform? panel;

    [Help("The main buttons' panel, which slides up out of the way.")]
    public RectTransform? mainPanel;

    public Button? openButton;
    public Button? backButton;

    [Help("One row per level, in order; rows beyond the levels are hidden.")]
    public RecordRow[] rows = [];

    [Help("Under the list: what Watch did, or why it cannot.")]
    public Text? status;

    [Help("Names of levels in the build list: one of these and a number.")]
    public string[] levelPrefixes = ["Level", "KitLevel"];

    public AudioClip? buttonAudio;

    private AudioSource? audioSource;
    private RecordsStore? store;
    private IReplayShowing? playing;
    private string playingScene = "";

    /// <summary>The levels shown, in order (the build list's names).</summary>
    public IReadOnlyList<string> Levels { get; private set; } = [];

    /// <summary>Whether a replay plays in its own window now.</summary>
    public bool Playing => playing is not null;

    protected override void OnStart()
    {
        audioSource = GetComponent<AudioSource>();
        store = RunRecords.Of(Runtime).Store;
        openButton?.OnClick.AddListener(Open);
        backButton?.OnClick.AddListener(Close);
        var levels = new List<string>();
        foreach (var name in Scenes.BuildList.Names)
        {
            if (IsLevel(name))
            {
                levels.Add(name);
            }
        }
        if (levels.Count > rows.Length)
        {
            Log.Warning($"{this}: {levels.Count} levels and {rows.Length} rows; {string.Join(", ", levels.Skip(rows.Length))} not shown");
        }
        Levels = levels;
        for (int i = 0; i < rows.Length; i++)
        {
            if (rows[i] is not { } row)
            {
                continue;
            }
            row.Object.SetActive(i < levels.Count);
            if (i < levels.Count)
            {
                row.Assign(levels[i]);
                row.watch?.OnClick.AddListener(() => Watch(row));
            }
        }
        Refresh();
    }

    protected override void OnUpdate()
    {
        if (playing is not { Ended: true } done)
        {
            return;
        }
        playing = null;
        RestoreSound();
        string? line = done.Line;
        if (line is not null && line.StartsWith("rollway replay: ", StringComparison.Ordinal))
        {
            line = line["rollway replay: ".Length..];
        }
        Say(line ?? (done.ExitCode == 0 ? $"{RecordRow.DisplayName(playingScene)}: the replay proved itself"
            : $"{RecordRow.DisplayName(playingScene)}: the replay did not prove itself (exit code {done.ExitCode})"));
        Refresh();
    }

    protected override void OnDisable()
    {
        // Leaving the menu while a replay plays: it goes on in its window; this game's sound comes back.
        if (playing is not null)
        {
            playing = null;
            RestoreSound();
        }
    }

    /// <summary>Slides the records in (and the main buttons out), with the records as the data folder holds them now.</summary>
    public void Open()
    {
        Click();
        Refresh();
        Slide(panel, Vector3.Zero, 0.5f, 0.2f);
        Slide(mainPanel, new Vector3(0, OffScreen, 0), 0.5f, 0.2f);
    }

    public void Close()
    {
        Click();
        Slide(panel, new Vector3(0, -OffScreen, 0), 0.5f, 0.2f);
        Slide(mainPanel, Vector3.Zero, 0.5f, 0.2f);
    }

    /// <summary>Reads every shown level's record again and shows it.</summary>
    public void Refresh()
    {
        if (store is null)
        {
            return;
        }
        foreach (var row in rows)
        {
            if (row is null || row.Scene.Length == 0)
            {
                continue;
            }
            var best = store.Best(row.Scene);
            string? damage = best is null ? store.Damage(row.Scene) : null;
            var times = best is null ? null : LevelMedals.Read(Runtime.Content, row.Scene, out _);
            row.Show(best, RecordLook.MedalOf(best, times), damage, best is null ? null : Unplayable(best));
            if (playing is not null)
            {
                row.SetWatchable(false);
            }
        }
    }

    /// <summary>Plays the row's best run in a window of its own (the Watch button of the row).</summary>
    public void Watch(RecordRow row)
    {
        Click();
        if (playing is not null)
        {
            return;
        }
        if (row.ReplayPath is not { } path)
        {
            Say($"{RecordRow.DisplayName(row.Scene)} has no replay to play: {row.NotPlayable}");
            return;
        }
        if (Runtime.Services.TryGet<IReplayPlayer>() is not { } player)
        {
            Say($"Replays play in the desktop game: rollway replay {path}");
            return;
        }
        var showing = player.Play(path, out string problem);
        if (showing is null)
        {
            Log.Warning($"records: the replay of {row.Scene} cannot be played: {problem}");
            Say($"{RecordRow.DisplayName(row.Scene)}: the replay cannot be played ({problem})");
            return;
        }
        playing = showing;
        playingScene = row.Scene;
        // The replay's window has the level's own sound; this menu's would play over it.
        Runtime.Audio.MasterVolume = 0f;
        Say($"{RecordRow.DisplayName(row.Scene)}: the best run plays in its own window…");
        Refresh();
    }

    /// <summary>Whether <paramref name="name"/> is a level's scene: a prefix and a number, nothing else.</summary>
    public bool IsLevel(string name)
    {
        foreach (var prefix in levelPrefixes)
        {
            if (name.Length > prefix.Length && name.StartsWith(prefix, StringComparison.Ordinal) && name.AsSpan(prefix.Length).IndexOfAnyExceptInRange('0', '9') < 0)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Why a kept record's replay would be refused (so Watch is not offered), or null.</summary>
    private static string? Unplayable(LevelRecord best) =>
        best.LevelChanged ? "the level changed since"
        : best.GameVersion != GameVersion.Current ? "set by another version"
        : !best.Saved ? "not saved yet"
        : null;

    private void RestoreSound() => Runtime.Audio.MasterVolume = PlayerOptions.MasterVolume(Settings) / 100f;

    private void Say(string line)
    {
        if (status is not null)
        {
            status.Value = line;
        }
    }

    private void Click() => audioSource?.PlayOneShot(buttonAudio, 0.9f);

    private static void Slide(RectTransform? p, Vector3 to, float seconds, float delay)
    {
        if (p is not null)
        {
            Tweens.MoveAnchored(p, to, seconds).SetDelay(delay);
        }
    }
}
