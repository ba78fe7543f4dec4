using Rollway.Engine;
using Rollway.Platform.Analytics;

namespace Rollway.Game.Ads;

/// <summary>
/// The one place the ball-run reports to the analytics service: standard game and level events and the custom
/// events "level_start", "level_complete" and "button_clicked", each with the active scene's name or build index.
/// A single instance that survives scene loads; later copies remove themselves. Fire-and-forget.
/// </summary>
public sealed class MyAnalyticsTracker : Script
{
    /// <summary>The buttons that are reported.</summary>
    public enum GameButtons
    {
        button_restart = 0,
        button_main = 1,
        button_pause = 2,
        button_resume = 3,
        button_next = 4,
        button_retry = 5,
        button_level = 6,
        button_unlocklevel = 7,
    }

    private static MyAnalyticsTracker? _instance;

    /// <summary>The single tracker, or null before the first one has started.</summary>
    public static MyAnalyticsTracker? Instance => _instance;

    protected override void OnCreate()
    {
        if (_instance.IsAlive())
        {
            Destroy(Object);
            return;
        }
        _instance = FindObjectOfType<MyAnalyticsTracker>() ?? this;
        KeepAcrossScenes(Object);
    }

    private string SceneName => Scenes.ActiveScene.Name;

    private int BuildIndex => Scenes.ActiveScene.BuildIndex;

    public void OnGameStarted() => Analytics.GameStart();

    public void GameSceneName() => Analytics.LevelStart(SceneName);

    public void OnGameWin() => Analytics.LevelComplete(SceneName);

    public void OnGameFailed() => Analytics.LevelFail(SceneName);

    public void LevelProgressionLevelSarted() =>
        Analytics.CustomEvent("level_start", new Dictionary<string, object> { ["level_index"] = BuildIndex });

    public void LevelProgressionLevelCompleted() =>
        Analytics.CustomEvent("level_complete", new Dictionary<string, object> { ["level_index"] = BuildIndex });

    public void OnButtonClicked(GameButtons buttonName) =>
        Analytics.CustomEvent("button_clicked", new Dictionary<string, object>
        {
            ["level_name"] = SceneName,
            ["button_name"] = buttonName,
        });
}
