namespace Rollway.Engine;

/// <summary>A clock that moves only when told: tests advance it, the headless host ties it to game time.</summary>
public sealed class ManualWallClock(DateTime start) : IWallClock
{
    public ManualWallClock()
        : this(new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc))
    {
    }

    public DateTime UtcNow { get; private set; } = start;

    public void Advance(TimeSpan by) => UtcNow += by;
}
