namespace Rollway.Game.Ads;

/// <summary>The callback type of <see cref="IniAds.RewardGivenDisplay"/>.</summary>
public delegate void GiveRewardsDisplay();
