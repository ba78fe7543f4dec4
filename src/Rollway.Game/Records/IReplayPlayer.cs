namespace Rollway.Game.Records;

/// <summary>
/// How a game plays a best run's replay for the player to watch. A replay needs a fresh game (the game's statics are
/// the process's), so the desktop plays it as <c>rollway replay FILE</c> in a process and window of its own; a host
/// that cannot (the headless harness) attaches none, and the records screen says so. Attached as a runtime service.
/// </summary>
public interface IReplayPlayer
{
    /// <summary>Starts playing the replay file; null, and <paramref name="problem"/> says why, when it cannot start.</summary>
    IReplayShowing? Play(string path, out string problem);
}

/// <summary>A replay being played elsewhere. Asked once a frame from the main thread.</summary>
public interface IReplayShowing
{
    /// <summary>Whether it has finished (its window closed).</summary>
    bool Ended { get; }

    /// <summary>Once ended: 0 when the replay proved itself, 1 when it did not or was refused.</summary>
    int ExitCode { get; }

    /// <summary>Once ended: its one line ("Level01: verified: won at frame …"), or null when it printed none.</summary>
    string? Line { get; }
}
