namespace Rollway.Platform.Analytics;

/// <summary>One level of the funnel: how often it was started, completed and failed.</summary>
public sealed class FunnelRow
{
    internal FunnelRow(string level, int? index)
    {
        Level = level;
        Index = index;
    }

    /// <summary>The level as the events name it: its build index, or its scene name when no index was sent.</summary>
    public string Level { get; internal set; }

    public int? Index { get; }

    public int Starts { get; internal set; }

    public int Completes { get; internal set; }

    public int Fails { get; internal set; }

    /// <summary>Completes per start, 0..1 (null without starts).</summary>
    public double? CompletionRate => Starts == 0 ? null : Math.Min(1.0, Completes / (double)Starts);
}
