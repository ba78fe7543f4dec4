namespace Rollway.Engine;

/// <summary>
/// A clock that moves only when told: tests advance it, the headless host ties it to game time. A held clock stops
/// following game time (frames run, the date stands still) while <see cref="Advance"/> still moves it, so a test can
/// say exactly how much wall-clock time passes between two reads.
/// </summary>
public sealed class ManualWallClock(DateTime start) : IWallClock
{
    public ManualWallClock()
        : this(new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc))
    {
    }

    public DateTime UtcNow { get; private set; } = start;

    /// <summary>True between <see cref="Hold"/> and <see cref="Release"/>: frames no longer move the clock.</summary>
    public bool IsHeld { get; private set; }

    /// <summary>Moves the clock forward, held or not.</summary>
    public void Advance(TimeSpan by) => UtcNow += by;

    /// <summary>Stops the clock following game time; it moves only through <see cref="Advance"/> until released.</summary>
    public void Hold() => IsHeld = true;

    /// <summary>Lets the clock follow game time again from where it stands (the held time is not made up).</summary>
    public void Release() => IsHeld = false;

    /// <summary>A frame's share of game time, for a host that ties the clock to it; nothing while held.</summary>
    internal void Follow(TimeSpan frame)
    {
        if (!IsHeld)
        {
            UtcNow += frame;
        }
    }
}
