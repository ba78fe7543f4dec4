namespace Rollway.Platform.Ads.Video;

/// <summary>How a video placement's showing ended.</summary>
public enum VideoShowResult
{
    Failed = 0,
    Skipped = 1,
    Finished = 2,
}
