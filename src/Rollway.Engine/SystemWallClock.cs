namespace Rollway.Engine;

/// <summary>The real clock of the machine.</summary>
public sealed class SystemWallClock : IWallClock
{
#pragma warning disable RS0030 // This is the one place that reads the machine's clock.
    public DateTime UtcNow => DateTime.UtcNow;
#pragma warning restore RS0030
}
