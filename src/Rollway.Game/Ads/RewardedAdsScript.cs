using Rollway.Engine;
using Rollway.Engine.UI;
using Rollway.Platform.Ads;
using Rollway.Platform.Ads.Video;

namespace Rollway.Game.Ads;

/// <summary>
/// A reward button on a placement of the video-ad network, placed on the button itself. The button is clickable
/// once the placement is ready; a showing that finished (not skipped, not failed) raises <see cref="NextLevelOpened"/>.
/// The script hears the network from its start-up until it is destroyed.
/// </summary>
public sealed class RewardedAdsScript : Script, IVideoAdsListener
{
    /// <summary>The button on this object.</summary>
    [Hidden]
    public Button? myButton;

    /// <summary>
    /// The video-ad placement to show. Left at the network's standard rewarded placement, the operator's setting
    /// (content/ads/ids.json, rewards.myPlacementId) is used; any other value in level data wins.
    /// </summary>
    public string myPlacementId = VideoAds.RewardedPlacement;

    /// <summary>Raised when a showing of the placement finished.</summary>
    public static event NextLevelOpen? NextLevelOpened;

    private bool listening;

    protected override void OnStart()
    {
        if (string.IsNullOrEmpty(myPlacementId) || myPlacementId == VideoAds.RewardedPlacement)
        {
            myPlacementId = AdIdentifiers.Current.VideoPlacementId;
        }
        RewardButtonPulse.Start(Transform);
        myButton = Object.GetComponent<Button>();
        if (myButton is not null)
        {
            myButton.Interactable = VideoAds.IsReady(myPlacementId);
            myButton.OnClick.AddListener(ShowRewardedVideo);
        }
        VideoAds.AddListener(this);
        listening = true;
    }

    // The network keeps its listeners for the whole run; leave it so no report is meant for a script that is gone.
    protected override void OnDestroy()
    {
        if (listening)
        {
            VideoAds.RemoveListener(this);
            listening = false;
        }
    }

    /// <summary>The button's listener: shows the placement.</summary>
    public void ShowRewardedVideo() => VideoAds.Show(myPlacementId);

    public void OnVideoAdsReady(string placementId)
    {
        if (placementId == myPlacementId && myButton is not null)
        {
            myButton.Interactable = true;
        }
    }

    public void OnVideoAdsDidFinish(string placementId, VideoShowResult showResult)
    {
        if (showResult == VideoShowResult.Finished && placementId == myPlacementId)
        {
            NextLevelOpened?.Invoke();
        }
    }

    public void OnVideoAdsDidError(string message)
    {
    }

    public void OnVideoAdsDidStart(string placementId)
    {
    }
}
