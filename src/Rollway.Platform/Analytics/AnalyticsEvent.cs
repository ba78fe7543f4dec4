namespace Rollway.Platform.Analytics;

/// <summary>One recorded event: its place in the session, its UTC time, its name and its parameters in insertion order.</summary>
public sealed class AnalyticsEvent
{
    internal AnalyticsEvent(long sequence, DateTime time, string name, bool standard, KeyValuePair<string, object?>[] parameters, string line)
    {
        Sequence = sequence;
        Time = time;
        Name = name;
        Standard = standard;
        Parameters = parameters;
        Line = line;
    }

    /// <summary>1 for the session's first event, then one more for each.</summary>
    public long Sequence { get; }

    public DateTime Time { get; }

    public string Name { get; }

    /// <summary>One of the service's standard events (game start, level start, complete, fail) rather than a custom one.</summary>
    public bool Standard { get; }

    /// <summary>Parameter names and values, in the order the caller inserted them.</summary>
    public IReadOnlyList<KeyValuePair<string, object?>> Parameters { get; }

    /// <summary>The JSON line written for the event.</summary>
    public string Line { get; }

    /// <summary>The value of a parameter, or null when the event has none by that name.</summary>
    public object? this[string parameter]
    {
        get
        {
            foreach (var (k, v) in Parameters)
            {
                if (k == parameter)
                {
                    return v;
                }
            }
            return null;
        }
    }

    public override string ToString() => Line;
}
