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

    internal AdShowing(AdNetworks hub, AdSlot slot, double startedAt, bool testMode, int ordinal)
    {
        this.hub = hub;
        Slot = slot;
        StartedAt = startedAt;
        TestMode = testMode;
        Ordinal = ordinal;
    }

    internal AdSlot Slot { get; }

    /// <summary>Callbacks a test scripted for this showing that are still to come (null: none).</summary>
    internal List<ScriptedAdCallback>? Scripts { get; set; }

    internal AdOverlay? Overlay { get; set; }

    /// <summary>The network that served the ad.</summary>
    public AdNetworkKind Network => Slot.Serving;

    /// <summary>The component that showed it (the mediation package for its own ads).</summary>
    public AdNetworkKind ShownBy => Slot.Reporting;

    public AdFormat Format => Slot.Format;

    /// <summary>Which showing of its format by <see cref="ShownBy"/> this is, counting from 1 (as <c>RaiseOnShowing</c> counts).</summary>
    public int Ordinal { get; }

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

    /// <summary>The player pressed the call to action; the game hears of it once the ad has closed.</summary>
    public bool CallToActionTaken { get; private set; }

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

    /// <summary>
    /// The player pressed the call to action: a click is reported, and what it leads to is handed to the game when
    /// the ad closes. An ad that may already be closed closes now; one still counting down stays until it may
    /// (pressing it never skips the wait or the reward).
    /// </summary>
    public void ClickCallToAction()
    {
        if (!IsOpen)
        {
            return;
        }
        hub.Raise(Slot, AdEvent.Clicked);
        CallToActionTaken = true;
        if (CanClose)
        {
            Close();
            return;
        }
        Overlay?.ShowCallToActionTaken(this);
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
        if (Scripts is not null && RunScripts())
        {
            return;
        }
        if (IsRewarded && !RewardEarned && Elapsed >= RewardCountdown)
        {
            RewardEarned = true;
            hub.ReportReward(Slot);
        }
        Overlay?.Refresh(this);
    }

    /// <summary>Raises the scripted callbacks that are due; true when one of them ended the showing.</summary>
    private bool RunScripts()
    {
        var scripts = Scripts!;
        for (int i = 0; i < scripts.Count; i++)
        {
            var c = scripts[i];
            if (c.Raised || c.AfterSeconds > Elapsed + 1e-4f)
            {
                continue;
            }
            c.Raised = true;
            switch (c.Callback)
            {
                case AdCallback.Shown:
                    hub.Raise(Slot, AdEvent.Opened, offMainThread: c.OffMainThread);
                    break;
                case AdCallback.Rewarded:
                    // The reward comes now; the countdown does not report it again.
                    RewardEarned = true;
                    hub.ReportReward(Slot, c.OffMainThread);
                    break;
                case AdCallback.Closed:
                    End(skipped: false, aborted: false, c.OffMainThread);
                    return true;
            }
        }
        return false;
    }

    /// <summary>Takes on a scripted callback asked for while the showing is already open.</summary>
    internal void AddScript(ScriptedAdCallback c) => (Scripts ??= []).Add(c);

    private void End(bool skipped, bool aborted, bool? closedOffMainThread = null)
    {
        IsOpen = false;
        WasSkipped = skipped;
        hub.EndShowing(this, skipped, aborted, closedOffMainThread);
    }

    public override string ToString() => $"{Format} from the {AdIdentifiers.Describe(Network)}: {Creative.Title} ({Elapsed:F1} s)";
}
