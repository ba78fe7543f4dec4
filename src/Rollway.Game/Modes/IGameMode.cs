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
}
