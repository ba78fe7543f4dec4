namespace Rollway.Platform.Ads.Display;

/// <summary>
/// A full-screen interstitial of the display-ad network. The player may close it after 2 s;
/// <see cref="DisplayFullScreenAd.OnAdClosed"/> follows.
/// </summary>
/// <remarks>Main thread only.</remarks>
public sealed class DisplayInterstitial(string adUnitId) : DisplayFullScreenAd(AdFormat.Interstitial, adUnitId, "interstitial")
{
    public event EventHandler<EventArgs>? OnAdClicked;

    private protected override void OnFormatEvent(AdEvent ev)
    {
        if (ev == AdEvent.Clicked)
        {
            SafeCall.Invoke(OnAdClicked, this, EventArgs.Empty, "interstitial clicked");
        }
    }
}
