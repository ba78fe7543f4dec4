namespace Rollway.Platform.Analytics;

/// <summary>What the analytics service did with an event. Callers may ignore it: a refused event is simply lost.</summary>
public enum AnalyticsResult
{
    /// <summary>Recorded, and queued for the file.</summary>
    Ok,

    /// <summary>No game runtime is running, so there is no service to take the event.</summary>
    NotInitialized,

    /// <summary>The service is switched off (<see cref="AnalyticsService.Enabled"/>).</summary>
    AnalyticsDisabled,

    /// <summary>The event or a parameter has an empty, over-long or unprintable name.</summary>
    InvalidData,

    /// <summary>More parameters than <see cref="AnalyticsService.MaxParameters"/>.</summary>
    TooManyItems,

    /// <summary>The event is larger than <see cref="AnalyticsService.MaxEventBytes"/> once written.</summary>
    SizeLimitReached,
}
