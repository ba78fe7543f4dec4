namespace Rollway.Platform.Ads.Display;

/// <summary>A banner's size in canvas units (the interface's 1280×720 reference).</summary>
public readonly record struct DisplayAdSize(int Width, int Height)
{
    /// <summary>The standard banner, 320 × 50.</summary>
    public static DisplayAdSize Banner => new(320, 50);

    public static DisplayAdSize LargeBanner => new(320, 100);

    public static DisplayAdSize MediumRectangle => new(300, 250);

    public static DisplayAdSize Leaderboard => new(728, 90);
}
