using System.Numerics;
using Rollway.Engine;
using Rollway.Platform.Ads;
using Rollway.Platform.Ads.Display;
using Rollway.Platform.Controls;
using Rollway.Platform.Dialogs;
using Rollway.Platform.Tweening;

namespace Rollway.Game.Showcase;

/// <summary>
/// Walks through the platform stand-ins on a timeline, for screenshots and a look by eye: the joystick and the pad
/// held at a deflection, a banner, two toasts, an exit alert, an interstitial and a rewarded ad's countdown. At
/// 60 frames a second: frame 120 shows the controls, banner and toasts; frame 180 the alert; frame 300 the
/// interstitial; frame 480 the rewarded countdown.
/// </summary>
public sealed class PlatformShowcase : Script
{
    [Help("The joystick to hold at joystickDeflection.")]
    public TouchJoystick? joystick;

    [Help("The directional pad to hold at dpadDirection.")]
    public TouchDpad? dpad;

    [Help("Where the joystick is held, each axis -1..1.")]
    public Vector2 joystickDeflection = new(0.6f, 0.45f);

    [Help("Which arm of the pad is held.")]
    public Vector2 dpadDirection = new(1f, 0f);

    [Help("An object that floats up and down, to show a tween running behind the overlays.")]
    public Transform? floater;

    private DisplayBanner? banner;
    private DisplayInterstitial? interstitial;
    private DisplayRewardedAd? rewarded;

    /// <summary>The answer the alert got (null until answered).</summary>
    public int? exitAnswer;

    protected override void OnStart() => StartSequence("Tour", Tour());

    protected override void OnDestroy()
    {
        banner?.Destroy();
        interstitial?.Destroy();
        rewarded?.Destroy();
    }

    private IEnumerator<Wait?> Tour()
    {
        var ids = AdIdentifiers.Current;
        var request = new DisplayAdRequest.Builder().Build();
        banner = new DisplayBanner(ids.DisplayBannerId, DisplayAdSize.Banner, DisplayAdPosition.TopLeft) { Owner = Object };
        banner.LoadAd(request);
        interstitial = new DisplayInterstitial(ids.DisplayInterstitialId) { Owner = Object };
        interstitial.LoadAd(request);
        rewarded = new DisplayRewardedAd(ids.DisplayRewardedAdId) { Owner = Object };
        rewarded.LoadAd(request);
        joystick?.Drive(joystickDeflection);
        dpad?.Drive(dpadDirection);
        if (floater is not null)
        {
            Tweens2.MoveY(floater, floater.Position.Y + 0.6f, 1.2f).SetLoops(-1, LoopType.PingPong);
        }

        yield return Wait.Seconds(0.2f);
        Toast.Show("Try again. Reward isn't ready.", false);
        yield return Wait.Seconds(0.4f);
        Toast.Show("Try another time. Reward isn't ready.", false);
        yield return Wait.Seconds(1.9f);
        NativeDialog.ShowAlert("Do you really want to Exit?", "Exit", "Yes", "No", "", OnExitAnswer);
        yield return Wait.Seconds(1.5f);
        if (Runtime.Services.TryGet<DialogService>() is { Current: not null } dialogs)
        {
            dialogs.Answer(NativeDialog.NegativeAnswer);
        }
        yield return Wait.Seconds(0.2f);
        interstitial.Show();
        yield return Wait.Seconds(2.8f);
        Runtime.Services.TryGet<AdNetworks>()?.Showing?.Close();
        yield return Wait.Seconds(0.2f);
        rewarded.Show();
        yield return Wait.Seconds(6f);
        Runtime.Services.TryGet<AdNetworks>()?.Showing?.Close();
    }

    public void OnExitAnswer(int answer) => exitAnswer = answer;
}
