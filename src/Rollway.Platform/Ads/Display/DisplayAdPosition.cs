namespace Rollway.Platform.Ads.Display;

/// <summary>Where a banner sits on the screen.</summary>
public enum DisplayAdPosition
{
    Top,
    Bottom,
    TopLeft,
    TopRight,
    BottomLeft,
    BottomRight,
    Center,
}
