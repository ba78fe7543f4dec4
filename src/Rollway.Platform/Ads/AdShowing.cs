using Rollway.Engine.UI;

namespace Rollway.Platform.Ads;

/// <summary>
/// A full-screen house ad on screen, and the harness's handle on it (<c>game.Ads.Showing</c>). An interstitial may be
/// closed after <see cref="InterstitialCloseDelay"/>; a rewarded ad counts down <see cref="RewardCountdown"/>, then
/// reports the reward and may be closed, and "Skip" before that forfeits the reward. Game time.
/// </summary>
public sealed class AdShowing
{
    public const float InterstitialCloseDelay = 2f;
    public const float RewardCountdown = 5f;

    private readonly AdNetworks hub;

    internal AdShowing(AdNetworks hub, AdSlot slot, double startedAt, bool testMode)
    {
        this.hub = hub;
        Slot = slot;
        StartedAt = startedAt;
        TestMode = testMode;
    }

    internal AdSlot Slot { get; }

    internal AdOverlay? Overlay { get; set; }

    /// <summary>The network that served the ad.</summary>
    public AdNetworkKind Network => Slot.Serving;

    /// <summary>The component that showed it (the mediation package for its own ads).</summary>
    public AdNetworkKind ShownBy => Slot.Reporting;

    public AdFormat Format => Slot.Format;

    public AdCreative Creative => Slot.Creative!;

    public double StartedAt { get; }

    /// <summary>Seconds of game time on screen.</summary>
    public float Elapsed { get; private set; }

    public bool IsOpen { get; private set; } = true;

    public bool TestMode { get; }

    public bool IsRewarded => Format == AdFormat.Rewarded;

    /// <summary>The close control is available (after 2 s for an interstitial, after the countdown for a rewarded ad).</summary>
    public bool CanClose => IsOpen && (IsRewarded ? RewardEarned : Elapsed >= InterstitialCloseDelay);

    public bool CanSkip => IsOpen && IsRewarded && !RewardEarned;

    /// <summary>Seconds left before the close control (or the reward) comes.</summary>
    public float Remaining => Math.Max(0f, (IsRewarded ? RewardCountdown : InterstitialCloseDelay) - Elapsed);

    public bool RewardEarned { get; private set; }

    public bool WasSkipped { get; private set; }

    public Button? CloseButton => Overlay?.Close;

    public Button? SkipButton => Overlay?.Skip;

    public Button? CallToActionButton => Overlay?.CallToAction;

    /// <summary>Closes the ad as the close button does; false (and nothing happens) while it may not be closed yet.</summary>
    public bool Close()
    {
        if (!CanClose)
        {
            return false;
        }
        End(skipped: false, aborted: false);
        return true;
    }

    /// <summary>Skips a rewarded ad before its countdown ends, as "Skip" does: no reward.</summary>
    public bool Skip()
    {
        if (!CanSkip)
        {
            return false;
        }
        End(skipped: true, aborted: false);
        return true;
    }

    /// <summary>The player pressed the call to action: a click is reported; the ad stays.</summary>
    public void ClickCallToAction()
    {
        if (IsOpen)
        {
            hub.Raise(Slot, AdEvent.Clicked);
        }
    }

    /// <summary>The ad's screen went away without a close (the platform tore it down); the social network reports its activity destroyed.</summary>
    public void Abort()
    {
        if (IsOpen)
        {
            End(skipped: false, aborted: true);
        }
    }

    internal void Tick(float dt)
    {
        if (!IsOpen)
        {
            return;
        }
        Elapsed += dt;
        if (IsRewarded && !RewardEarned && Elapsed >= RewardCountdown)
        {
            RewardEarned = true;
            hub.ReportReward(Slot);
        }
        Overlay?.Refresh(this);
    }

    private void End(bool skipped, bool aborted)
    {
        IsOpen = false;
        WasSkipped = skipped;
        hub.EndShowing(this, skipped, aborted);
    }

    public override string ToString() => $"{Format} from the {AdIdentifiers.Describe(Network)}: {Creative.Title} ({Elapsed:F1} s)";
}
