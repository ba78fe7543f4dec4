namespace Rollway.Platform.Analytics;

/// <summary>Every event the service accepted in this run, in order (the harness shows it as <c>game.Analytics</c>).</summary>
public sealed class AnalyticsRecorder
{
    private readonly List<AnalyticsEvent> events = [];

    public IReadOnlyList<AnalyticsEvent> Events => events;

    /// <summary>The recorded events with that name, in order.</summary>
    public AnalyticsEvent[] Named(string name) => [.. events.Where(e => e.Name == name)];

    public int Count(string name) => events.Count(e => e.Name == name);

    internal void Add(AnalyticsEvent e) => events.Add(e);
}
