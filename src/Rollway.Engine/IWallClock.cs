namespace Rollway.Engine;

/// <summary>The wall-clock date and time (UTC). Injectable, so tests and replays drive it.</summary>
public interface IWallClock
{
    DateTime UtcNow { get; }
}
