namespace Rollway.Game.Modes;

/// <summary>How the active scene of a mode is going.</summary>
public enum GameOutcome
{
    Playing,
    Won,
    Failed,
}
