namespace Rollway.Platform.Ads;

public enum AdFormat
{
    /// <summary>A strip at an edge of the screen that takes no focus.</summary>
    Banner,

    /// <summary>A full-screen card the player may close after 2 s.</summary>
    Interstitial,

    /// <summary>A full-screen card that counts down 5 s; "Skip" forfeits the reward.</summary>
    Rewarded,
}
