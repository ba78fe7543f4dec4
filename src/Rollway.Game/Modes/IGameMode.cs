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
}
