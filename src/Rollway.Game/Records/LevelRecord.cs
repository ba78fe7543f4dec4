namespace Rollway.Game.Records;

/// <summary>A level's best time as the records keep it: the best won run's time, when it was set, and its replay.</summary>
public sealed class LevelRecord
{
    public required string Scene { get; init; }

    /// <summary>The finish time in level seconds (game time from the level's first frame to the win, pause left out).</summary>
    public required double Seconds { get; init; }

    /// <summary>When it was set, by the game's wall clock (UTC).</summary>
    public required DateTime Date { get; init; }

    /// <summary>The best run's replay file in the data folder's records/ (<c>rollway replay PATH</c> plays it).</summary>
    public required string ReplayPath { get; init; }

    /// <summary>The game version that set it; a replay of another version is refused, the time still stands.</summary>
    public required string GameVersion { get; init; }

    public required LevelFingerprint Level { get; init; }

    /// <summary>
    /// The level (its scene or the physics) changed since the record was set: there is no ghost, its replay is refused,
    /// and the next won run replaces it whatever its time (the old file is kept beside it).
    /// </summary>
    public bool LevelChanged { get; init; }

    /// <summary>False while this best lives only in memory: the data folder refused the write (a warning said so).</summary>
    public bool Saved { get; init; } = true;

    internal static LevelRecord From(Replay run, string path, bool levelChanged, bool saved = true) => new()
    {
        Scene = run.Scene,
        Seconds = run.Seconds,
        Date = run.RecordedAt,
        ReplayPath = path,
        GameVersion = run.GameVersion,
        Level = run.Level,
        LevelChanged = levelChanged,
        Saved = saved,
    };

    public override string ToString() => $"{Scene} {Seconds:F2} s ({Date:yyyy-MM-dd})";
}

/// <summary>
/// How a level run ended, told once at its end (<see cref="RunRecords.RunEnded"/>, <see cref="RunRecords.LastRun"/>): the
/// outcome and time, and whether it is the level's new best.
/// </summary>
public sealed class RunResult
{
    public required string Scene { get; init; }

    public required RunOutcome Outcome { get; init; }

    /// <summary>The level's time at the end (for a won run its finish time).</summary>
    public required double Seconds { get; init; }

    public required int Frames { get; init; }

    /// <summary>The mode's bot drove (part of) the run; a bot's run is never a record.</summary>
    public required bool ByBot { get; init; }

    /// <summary>The level's best before this run (as the data folder held it at the end), or null for none.</summary>
    public LevelRecord? PreviousBest { get; init; }

    /// <summary>The run beat the best (or there was none): it is the level's record now.</summary>
    public bool NewBest { get; init; }

    /// <summary>The level's best after this run.</summary>
    public LevelRecord? Best { get; init; }

    /// <summary>The level's medal times (<see cref="LevelMedals"/>), or null when it has none.</summary>
    public MedalTimes? Medals { get; init; }

    /// <summary>The medal a won run earned against <see cref="Medals"/> (none for a run that was not won).</summary>
    public Medal Medal { get; init; }

    /// <summary>The run is a replay's re-simulation (<c>rollway replay</c>): its screens show it, no record is kept.</summary>
    public bool Replayed { get; init; }

    /// <summary>The run's replay (also for runs that are no record; null when none could be made).</summary>
    public Replay? Replay { get; init; }

    /// <summary>Why the run is no record, in a phrase ("the bot drove", "failed", "slower than 31.20 s"), or null when it is.</summary>
    public string? NotARecord { get; init; }
}
