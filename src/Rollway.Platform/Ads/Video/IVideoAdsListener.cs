namespace Rollway.Platform.Ads.Video;

/// <summary>
/// Receives the video-ad network's reports, on the main thread. A listener that is a script stops hearing them once
/// it is destroyed.
/// </summary>
public interface IVideoAdsListener
{
    /// <summary>A placement has an ad ready to show.</summary>
    void OnVideoAdsReady(string placementId);

    /// <summary>A placement's showing ended: failed 0, skipped 1, finished 2.</summary>
    void OnVideoAdsDidFinish(string placementId, VideoShowResult showResult);

    void OnVideoAdsDidError(string message);

    void OnVideoAdsDidStart(string placementId);
}
