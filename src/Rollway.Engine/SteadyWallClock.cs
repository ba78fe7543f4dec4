namespace Rollway.Engine;

/// <summary>
/// The machine's clock as a windowed game reads it: one reading a frame, moved on by each frame's game time, and set to
/// the machine's time again whenever the two are more than <see cref="MaxDriftSeconds"/> apart (a stalled frame, the
/// machine waking from sleep, a clock set by hand). Every read within a frame gives the same time, and a recorded
/// run's clock follows from its frame times but for those rare jumps, so a replay reproduces what scripts read.
/// </summary>
public sealed class SteadyWallClock : IWallClock
{
    public const double MaxDriftSeconds = 1.0;

    private readonly IWallClock machine;

    public SteadyWallClock(IWallClock machine)
    {
        this.machine = machine;
        UtcNow = machine.UtcNow;
    }

    public DateTime UtcNow { get; private set; }

    /// <summary>A frame began that advanced game time by <paramref name="frame"/>.</summary>
    internal void Follow(TimeSpan frame)
    {
        var next = UtcNow + frame;
        var real = machine.UtcNow;
        UtcNow = Math.Abs((real - next).TotalSeconds) > MaxDriftSeconds ? real : next;
    }
}
