namespace Rollway.Platform.Analytics;

/// <summary>
/// The analytics service of the running game, for scripts: <c>Analytics.LevelFail(sceneName)</c>,
/// <c>Analytics.CustomEvent("level_start", new Dictionary&lt;string, object&gt; { ["level_index"] = 3 })</c>.
/// Each call returns what the service did with the event; callers may ignore it.
/// </summary>
/// <remarks>Main thread only.</remarks>
public static class Analytics
{
    public static AnalyticsResult GameStart() => PlatformContext.Analytics?.GameStart() ?? AnalyticsResult.NotInitialized;

    public static AnalyticsResult LevelStart(string levelName) => PlatformContext.Analytics?.LevelStart(levelName) ?? AnalyticsResult.NotInitialized;

    public static AnalyticsResult LevelComplete(string levelName) => PlatformContext.Analytics?.LevelComplete(levelName) ?? AnalyticsResult.NotInitialized;

    public static AnalyticsResult LevelFail(string levelName) => PlatformContext.Analytics?.LevelFail(levelName) ?? AnalyticsResult.NotInitialized;

    public static AnalyticsResult CustomEvent(string eventName, IDictionary<string, object>? parameters = null) =>
        PlatformContext.Analytics?.CustomEvent(eventName, parameters) ?? AnalyticsResult.NotInitialized;
}
