namespace Rollway.Platform.Ads;

/// <summary>The callbacks a test can have a simulated network raise at a moment of its choosing (<c>game.Ads.RaiseOnShowing</c>, <c>RaiseOnLoad</c>).</summary>
public enum AdCallback
{
    /// <summary>A load answers with an ad.</summary>
    Loaded,

    /// <summary>A load answers without an ad, or a showing fails to show (the ad does not open).</summary>
    Failed,

    /// <summary>The ad opened (its impression).</summary>
    Shown,

    /// <summary>The ad was closed and is gone from the screen.</summary>
    Closed,

    /// <summary>The player earned the reward of a rewarded ad.</summary>
    Rewarded,
}
