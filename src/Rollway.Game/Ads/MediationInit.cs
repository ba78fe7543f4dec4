using Rollway.Engine;
using Rollway.Engine.UI;
using Rollway.Platform.Ads.Mediation;

namespace Rollway.Game.Ads;

/// <summary>
/// A reward button on the ad-mediation package's rewarded ad alone. A completed ad raises
/// <see cref="RewardGivenSocial"/> only when the social network served it; a skipped one is only logged.
/// </summary>
public sealed class MediationInit : Script
{
    /// <summary>The callback type of <see cref="RewardGivenSocial"/>.</summary>
    public delegate void GiveRewardSocialAd();

    /// <summary>Raised when a mediation rewarded ad served by the social network was completed.</summary>
    public static event GiveRewardSocialAd? RewardGivenSocial;

    /// <summary>The reward button (optional).</summary>
    public Button? myRewardButton;

    protected override void OnEnable()
    {
        AdMediation.RuntimeInitialized += OnMediationRuntimeInitialized;
        AdMediation.RewardedAdCompleted += RewardedAdCompletedHandler;
        AdMediation.RewardedAdSkipped += RewardedAdSkippedHandler;
    }

    protected override void OnDisable()
    {
        AdMediation.RuntimeInitialized -= OnMediationRuntimeInitialized;
        AdMediation.RewardedAdCompleted -= RewardedAdCompletedHandler;
        AdMediation.RewardedAdSkipped -= RewardedAdSkippedHandler;
    }

    protected override void OnStart()
    {
        if (myRewardButton is null)
        {
            return;
        }
        RewardButtonPulse.Start(myRewardButton.Transform);
        myRewardButton.OnClick.AddListener(ShowRewardedSocialVideo);
    }

    /// <summary>Shows the ad-mediation package's rewarded ad when it is ready.</summary>
    public void ShowRewardedSocialVideo()
    {
        if (AdMediation.IsRewardedAdReady())
        {
            AdMediation.ShowRewardedAd();
        }
        else
        {
            Log.Info("reward ad not ready");
        }
    }

    public void OnMediationRuntimeInitialized() => Log.Info("Ad-mediation runtime has been initialized.");

    public void RewardedAdCompletedHandler(MediationNetwork network, MediationLocation location)
    {
        Log.Info("Rewarded ad has completed. The user should be rewarded now.");
        if (network == MediationNetwork.Social)
        {
            RewardGivenSocial?.Invoke();
        }
    }

    public void RewardedAdSkippedHandler(MediationNetwork network, MediationLocation location) =>
        Log.Info("Rewarded ad was skipped. The user should NOT be rewarded.");
}
