using Rollway.Engine;

namespace Rollway.Platform.Ads;

/// <summary>
/// The harness's hand on the networks' callbacks: a test names one exact callback for one showing or one load and the
/// network raises it then, on the thread asked for; and the record of the route each interstitial request took.
/// </summary>
public sealed partial class AdNetworks
{
    private readonly List<ScriptedAdCallback> scripts = [];
    private readonly List<ScriptedAdCallback> waiting = [];
    private readonly Dictionary<(AdNetworkKind, AdFormat), int> showingsOf = [];
    private readonly Dictionary<(AdNetworkKind, AdFormat), int> loadsOf = [];
    private readonly List<InterstitialRequest> interstitialRequests = [];
    private InterstitialRequest? openRequest;
    private bool waitForLane;

    /// <summary>Every callback a test scripted, in the order asked, with whether each has been raised.</summary>
    public IReadOnlyList<ScriptedAdCallback> ScriptedCallbacks => scripts;

    /// <summary>Every interstitial request the game made, oldest first, with the route it took and what came of it.</summary>
    public IReadOnlyList<InterstitialRequest> InterstitialRequests => interstitialRequests;

    /// <summary>
    /// Has <paramref name="network"/> raise <paramref name="callback"/> on the <paramref name="showing"/>-th showing
    /// (from 1) of a <paramref name="format"/> ad the game asks it to show; a show of an ad that has not loaded is no
    /// showing. <see cref="AdCallback.Failed"/>: that show fails and the ad does not open.
    /// <see cref="AdCallback.Shown"/>: its opening is reported then. <see cref="AdCallback.Rewarded"/> (rewarded ads):
    /// the reward is earned then, and the countdown does not report it again. <see cref="AdCallback.Closed"/>: the ad
    /// closes then, close control or not. "Then" is <paramref name="afterSeconds"/> of game time after the ad opens.
    /// A showing on screen now takes a closed or rewarded callback still; one that has begun takes nothing else.
    /// </summary>
    /// <remarks>Use <see cref="MediationRewardedNetwork"/> and its kin to choose which network serves the package's ads;
    /// its showings count under <see cref="AdNetworkKind.Mediation"/>. Main thread, between frames.</remarks>
    public ScriptedAdCallback RaiseOnShowing(AdNetworkKind network, AdFormat format, int showing, AdCallback callback, bool offMainThread = false, float afterSeconds = 0f)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(showing, 1);
        if (float.IsNaN(afterSeconds) || afterSeconds < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(afterSeconds), afterSeconds, "seconds into the showing, 0 or more");
        }
        if (format == AdFormat.Banner)
        {
            throw new ArgumentException("a banner has loads, not showings: use RaiseOnLoad", nameof(format));
        }
        if (callback == AdCallback.Loaded)
        {
            throw new ArgumentException("\"loaded\" answers a load, not a showing: use RaiseOnLoad", nameof(callback));
        }
        if (callback == AdCallback.Rewarded && format != AdFormat.Rewarded)
        {
            throw new ArgumentException($"{format.ToString().ToLowerInvariant()}s give no reward", nameof(callback));
        }
        if (callback == AdCallback.Failed && afterSeconds > 0)
        {
            throw new ArgumentException("a failed showing fails when it is asked for; it takes no delay", nameof(afterSeconds));
        }
        var c = new ScriptedAdCallback(network, format, showing, onLoad: false, callback, offMainThread, afterSeconds);
        Refuse(c, IsScripted(c));
        if (Count(showingsOf, network, format) >= showing)
        {
            if (Showing is { IsOpen: true } open && open.ShownBy == network && open.Format == format && open.Ordinal == showing
                && callback is AdCallback.Closed or AdCallback.Rewarded)
            {
                open.AddScript(c);
                scripts.Add(c);
                return c;
            }
            throw new InvalidOperationException($"{c}: that showing has already begun; ask for its callbacks before it, or while it is on screen for closed and rewarded");
        }
        scripts.Add(c);
        waiting.Add(c);
        return c;
    }

    /// <summary>
    /// Has <paramref name="network"/> answer the <paramref name="load"/>-th load (from 1) of a <paramref name="format"/>
    /// ad the game asks it for with <see cref="AdCallback.Loaded"/> (an ad, whatever the fill, failure rates and
    /// switches say) or <see cref="AdCallback.Failed"/> ("no fill"), after the network's usual latency. A load on its way
    /// now may still be answered so; one that has answered may not.
    /// </summary>
    /// <remarks>Loads count per component the game asked (the ad-mediation package's own loads under
    /// <see cref="AdNetworkKind.Mediation"/>). Main thread, between frames.</remarks>
    public ScriptedAdCallback RaiseOnLoad(AdNetworkKind network, AdFormat format, int load, AdCallback callback, bool offMainThread = false)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(load, 1);
        if (callback is not (AdCallback.Loaded or AdCallback.Failed))
        {
            throw new ArgumentException($"a load answers \"loaded\" or \"failed\"; \"{callback.ToString().ToLowerInvariant()}\" belongs to a showing: use RaiseOnShowing", nameof(callback));
        }
        var c = new ScriptedAdCallback(network, format, load, onLoad: true, callback, offMainThread, 0f);
        Refuse(c, IsScripted(c));
        if (Count(loadsOf, network, format) >= load)
        {
            int i = pending.FindIndex(p => p.Ordinal == load && p.Slot.Reporting == network && p.Slot.Format == format);
            if (i < 0)
            {
                throw new InvalidOperationException($"{c}: that load has already answered; ask before it is made or while it is on its way");
            }
            var p = pending[i];
            var (creative, error) = ScriptedOutcome(c, format, p.Creative);
            pending[i] = p with { Creative = creative, Error = error, Script = c };
            scripts.Add(c);
            return c;
        }
        scripts.Add(c);
        waiting.Add(c);
        return c;
    }

    private static void Refuse(ScriptedAdCallback c, bool twice)
    {
        if (twice)
        {
            throw new InvalidOperationException($"{c} is already scripted");
        }
    }

    private bool IsScripted(ScriptedAdCallback c) =>
        scripts.Exists(s => s.OnLoad == c.OnLoad && s.Network == c.Network && s.Format == c.Format && s.Ordinal == c.Ordinal
            && (c.OnLoad || s.Callback == c.Callback || s.Callback == AdCallback.Failed || c.Callback == AdCallback.Failed));

    private static int Count(Dictionary<(AdNetworkKind, AdFormat), int> counts, AdNetworkKind network, AdFormat format) =>
        counts.TryGetValue((network, format), out int n) ? n : 0;

    private static int Next(Dictionary<(AdNetworkKind, AdFormat), int> counts, AdSlot slot)
    {
        int n = Count(counts, slot.Reporting, slot.Format) + 1;
        counts[(slot.Reporting, slot.Format)] = n;
        return n;
    }

    internal int CountLoad(AdSlot slot) => Next(loadsOf, slot);

    internal int CountShowing(AdSlot slot) => Next(showingsOf, slot);

    /// <summary>The scripted answer of this load, taken off the waiting list.</summary>
    internal ScriptedAdCallback? TakeLoadScript(AdSlot slot, int ordinal)
    {
        for (int i = 0; i < waiting.Count; i++)
        {
            var c = waiting[i];
            if (c.OnLoad && c.Network == slot.Reporting && c.Format == slot.Format && c.Ordinal == ordinal)
            {
                waiting.RemoveAt(i);
                return c;
            }
        }
        return null;
    }

    /// <summary>The scripted callbacks of this showing, taken off the waiting list (null: none).</summary>
    internal List<ScriptedAdCallback>? TakeShowingScripts(AdSlot slot, int ordinal)
    {
        List<ScriptedAdCallback>? taken = null;
        for (int i = 0; i < waiting.Count; i++)
        {
            var c = waiting[i];
            if (!c.OnLoad && c.Network == slot.Reporting && c.Format == slot.Format && c.Ordinal == ordinal)
            {
                (taken ??= []).Add(c);
                waiting.RemoveAt(i--);
            }
        }
        return taken;
    }

    internal static ScriptedAdCallback? ScriptFor(List<ScriptedAdCallback>? scripts, AdCallback callback) =>
        scripts?.Find(c => c.Callback == callback);

    /// <summary>What a load answers with when a test scripted its answer.</summary>
    internal (AdCreative? Creative, string? Error) ScriptedOutcome(ScriptedAdCallback c, AdFormat format, AdCreative? natural) =>
        c.Callback == AdCallback.Loaded ? (natural ?? Inventory.Pick(format, random), null) : (null, "no fill");

    // ---- interstitial requests ------------------------------------------------------------------------------

    internal InterstitialRequest BeginInterstitialRequest(AdNetworkKind route)
    {
        if (route is not (AdNetworkKind.Display or AdNetworkKind.Mediation))
        {
            throw new ArgumentException($"interstitial requests go to the {AdIdentifiers.Describe(AdNetworkKind.Display)} or the {AdIdentifiers.Describe(AdNetworkKind.Mediation)}", nameof(route));
        }
        var r = new InterstitialRequest(interstitialRequests.Count + 1, route, Runtime.Time.NowPrecise, Runtime.ActiveScene.Name);
        interstitialRequests.Add(r);
        openRequest = r;
        return r;
    }

    internal void EndInterstitialRequest(InterstitialRequest r)
    {
        if (openRequest == r)
        {
            openRequest = null;
        }
        Log.Info($"ads: {r}");
    }
}
