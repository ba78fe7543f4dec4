namespace Rollway.Game.Ads;

/// <summary>The callback type of <see cref="RewardedAdsScript.NextLevelOpened"/>.</summary>
public delegate void NextLevelOpen();
