namespace Rollway.Platform.Ads;

/// <summary>What an ad object can report; each is delivered at most once per load or per showing.</summary>
internal enum AdEvent
{
    Loaded,
    FailedToLoad,
    Opened,
    FailedToShow,
    Clicked,
    Reward,
    RewardNotValidated,
    Closed,
    Skipped,
    ActivityDestroyed,
}
