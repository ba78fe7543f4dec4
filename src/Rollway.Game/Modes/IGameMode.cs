using Rollway.Engine;
using Rollway.Engine.Scenes;

namespace Rollway.Game.Modes;

/// <summary>
/// A game mode as its hosts see it: which scenes belong to it, how the active one is going, its lives where it has
/// them, and how a bot takes the wheel. The executable (headless summary, <c>--autoplay</c>, the soak) asks the mode
/// of the active scene through <see cref="GameModes"/> and never names a mode's own scripts.
/// </summary>
public interface IGameMode
{
    /// <summary>A short name for reports ("ball-run").</summary>
    string Name { get; }

    /// <summary>Whether a scene (just loaded, live) belongs to this mode. Asked once per scene load.</summary>
    bool Owns(Scene scene);

    /// <summary>How the active scene is going; a scene that is not a level of the mode reads playing.</summary>
    GameOutcome Outcome { get; }

    /// <summary>Whether the mode counts lives; a mode without them reads 0 in both counts.</summary>
    bool HasLives { get; }

    /// <summary>The lives the player has left.</summary>
    int LivesLeft { get; }

    /// <summary>The lives lost since the runtime started.</summary>
    int LivesLost { get; }

    /// <summary>Puts a bot at the wheel of the active scene; false when the mode has no bot for that scene.</summary>
    bool AttachBot();

    /// <summary>Whether the active scene is one of the mode's levels being played (not its menu).</summary>
    bool InLevel { get; }

    /// <summary>
    /// Marks of progress since the runtime started, in the mode's own terms (the kit: lives lost, checkpoints passed,
    /// levels cleared); it only grows. A mode that marks none reads 0.
    /// </summary>
    int Milestones { get; }

    /// <summary>
    /// The progress the mode keeps in the stored settings, which must never go back and must survive a restart (the
    /// ball-run: "UnlockedLevels"); null for a mode that stores none.
    /// </summary>
    int? StoredProgress { get; }

    /// <summary>Whether the active level's clock stands still now (the ball-run's pause dialog); a level's time leaves it out.</summary>
    bool Paused { get; }

    /// <summary>The player's ball in the active level (what a ghost of the best run shows), or null.</summary>
    SceneObject? Player { get; }

    /// <summary>Whether the mode's bot drives the active level now.</summary>
    bool BotAtWheel { get; }

    /// <summary>
    /// How the level just loaded begins, in the mode's own short words, for a replay to begin it the same way: "" for a
    /// plain start, the kit "lives 3 level 0" (the game manager's count and index, carried from the levels before);
    /// null when it does not begin at the level's start (the ball-run's retry from a checkpoint), which no run record
    /// takes. Asked once the level is loaded, before its first frame.
    /// </summary>
    string? RunStart { get; }

    /// <summary>
    /// Sets the level just loaded in a fresh game up as <see cref="RunStart"/> described it, before its first frame;
    /// returns why it cannot (text of another mode, a level without what it needs), or null when done.
    /// </summary>
    string? ApplyRunStart(string start);
}
