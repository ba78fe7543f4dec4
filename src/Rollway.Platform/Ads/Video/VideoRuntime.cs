/*
 * Keeps one reusable ad slot per configured placement and turns the hub's slot events into
 * listener calls. Configure fills the placement table, which Initialize reads once its latency has
 * passed to create and load the slots. Show hands a slot to the hub, whose events return through
 * OnAdEvent; that reports to the listeners and loads the slot again after a close or a failure.
 * The earned and finished sets hold what a showing has reported so far, so that its close can
 * choose the result and does not report a second one.
 */
using System.Text.Json;
using Rollway.Engine;

namespace Rollway.Platform.Ads.Video;

/// <summary>The video-ad network's state: initialisation, one slot per placement, and the listeners. Main thread.</summary>
internal sealed class VideoRuntime(AdNetworks hub) : IAdSlotListener
{
    /// <summary>
    /// Filled when initialisation completes; until then Show finds no slot. Names are compared by
    /// exact case, so "Video" does not find "video".
    /// </summary>
    private readonly Dictionary<string, AdSlot> placements = new(StringComparer.Ordinal);
    /// <summary>
    /// The defaults, used when the settings have no "placements". It is read once, as
    /// initialisation completes, so a later change creates no slots.
    /// </summary>
    private readonly Dictionary<string, AdFormat> configured = new(StringComparer.Ordinal)
    {
        [VideoAds.DefaultPlacement] = AdFormat.Interstitial,
        [VideoAds.RewardedPlacement] = AdFormat.Rewarded,
    };
    private readonly List<IVideoAdsListener> listeners = [];
    /// <summary>
    /// Slots whose showing has sent a Reward event; Show clears the mark.
    /// </summary>
    private readonly HashSet<AdSlot> earned = [];
    /// <summary>
    /// Slots whose showing has already had its skipped or closing result reported; Show clears the
    /// mark.
    /// </summary>
    private readonly HashSet<AdSlot> finished = [];
    private bool initializing;

    public bool Initialized { get; private set; }

    public bool TestMode { get; private set; }

    public bool AutoInitialize { get; private set; }

    public float RetryDelay { get; private set; } = 10f;

    public void Configure(ConfigFile file, JsonElement o, string path)
    {
        AutoInitialize = file.Bool(o, "autoInitialize", path, AutoInitialize);
        RetryDelay = file.Number(o, "retryDelay", path, RetryDelay, 0.1f, 3600f);
        if (o.TryGetProperty("placements", out var p))
        {
            if (p.ValueKind != JsonValueKind.Object)
            {
                file.Error($"{path}.placements", "expected an object of placement name to \"interstitial\" or \"rewarded\"");
                return;
            }
            // The settings replace the defaults and do not add to them: with only {"bonus":
            // "rewarded"}, there is no "video" placement.
            configured.Clear();
            foreach (var e in p.EnumerateObject())
            {
                if (!AdIdForms.IsVideoPlacementId(e.Name))
                {
                    file.Error($"{path}.placements.{e.Name}", $"not {AdIdForms.VideoPlacementForm}");
                }
                else if (e.Value.ValueKind == JsonValueKind.String && e.Value.GetString() is "interstitial" or "rewarded")
                {
                    // Only the two accepted strings get here, so whatever is not "rewarded" is
                    // "interstitial".
                    configured[e.Name] = e.Value.GetString() == "rewarded" ? AdFormat.Rewarded : AdFormat.Interstitial;
                }
                else
                {
                    file.Error($"{path}.placements.{e.Name}", $"expected \"interstitial\" or \"rewarded\", found {ConfigFile.Describe(e.Value)}");
                }
            }
        }
    }

    public void Initialize(string? gameId, bool testMode)
    {
        if (Initialized || initializing)
        {
            return;
        }
        var net = hub.Video;
        // A network switched off at start-up has already said why; its listeners hear it below.
        if (net.Enabled && !AdIdForms.IsVideoGameId(gameId))
        {
            Log.Error($"ads: video-ad network: game id {AdIdForms.Mask(gameId)} is not {AdIdForms.VideoGameIdForm}; the network stays off");
            net.Enabled = false;
            // A reason recorded earlier is kept.
            net.DisabledReason ??= "malformed game id";
            return;
        }
        initializing = true;
        TestMode = testMode;
        hub.After(net.InitLatency, () =>
        {
            initializing = false;
            // Checked after the wait, so a network switched off meanwhile also ends here. Both
            // flags are then false, which lets Initialize be called again.
            if (!net.Enabled)
            {
                Notify(l => l.OnVideoAdsDidError($"the video-ad network is disabled ({net.DisabledReason ?? "switched off"})"));
                return;
            }
            Initialized = true;
            foreach (var (name, format) in configured)
            {
                var slot = hub.CreateSlot(AdNetworkKind.Video, AdNetworkKind.Video, format, name, this);
                placements[name] = slot;
                hub.Load(slot);
            }
        });
    }

    public bool IsReady(string placementId) => Initialized && placements.TryGetValue(placementId, out var s) && s.IsLoaded;

    public void Show(string placementId)
    {
        if (!Initialized || !placements.TryGetValue(placementId, out var slot))
        {
            // The reason is worked out now, not in the posted callback, so it describes the moment
            // of the call.
            string why = Initialized ? $"no placement named \"{placementId}\"" : "the video-ad network is not initialised";
            hub.Post(AdNetworkKind.Video, () =>
            {
                NotifyNow(l => l.OnVideoAdsDidError(why));
                NotifyNow(l => l.OnVideoAdsDidFinish(placementId, VideoShowResult.Failed));
            });
            return;
        }
        // Marks from the previous showing must go first: an old earned mark would turn an
        // unrewarded close into Finished, and an old finished mark would suppress the result
        // altogether.
        earned.Remove(slot);
        finished.Remove(slot);
        hub.Show(slot);
    }

    public void AddListener(IVideoAdsListener listener)
    {
        // A listener added twice is held once and hears each report once.
        if (!listeners.Contains(listener))
        {
            listeners.Add(listener);
        }
    }

    public void RemoveListener(IVideoAdsListener listener) => listeners.Remove(listener);

    /// <summary>
    /// For reports raised outside a hub callback; OnAdEvent already runs on the main thread and
    /// calls NotifyNow directly.
    /// </summary>
    private void Notify(Action<IVideoAdsListener> report) => hub.Post(AdNetworkKind.Video, () => NotifyNow(report));

    /// <summary>Calls every listener that is still alive, in the order they were added.</summary>
    private void NotifyNow(Action<IVideoAdsListener> report)
    {
        // Walks a copy, since a listener may add or remove listeners while it is called and the
        // loop itself removes destroyed ones. One removed midway still hears the current report.
        foreach (var l in listeners.ToArray())
        {
            if (l is Component c && !c.IsAlive())
            {
                // A destroyed script never hears from the network again.
                listeners.Remove(l);
                hub.CountDropped();
                continue;
            }
            // An exception is logged per listener, so the remaining ones still get the report. The
            // delivery is counted before the call and includes one that throws.
            try
            {
                hub.CountDelivered();
                report(l);
            }
            catch (Exception e)
            {
                Log.Error($"{l}: video-ad listener failed: {e.GetType().Name}: {e.Message}{Environment.NewLine}{e.StackTrace}");
            }
        }
    }

    void IAdSlotListener.OnAdEvent(AdSlot slot, AdEvent ev, string? detail)
    {
        string id = slot.Id;
        switch (ev)
        {
            case AdEvent.Loaded:
                NotifyNow(l => l.OnVideoAdsReady(id));
                break;
            case AdEvent.FailedToLoad:
                NotifyNow(l => l.OnVideoAdsDidError($"placement {id}: {detail}"));
                // The same slot is tried again after RetryDelay, and again after each further
                // failure.
                hub.After(RetryDelay, () => hub.Load(slot));
                break;
            case AdEvent.Opened:
                NotifyNow(l => l.OnVideoAdsDidStart(id));
                break;
            case AdEvent.FailedToShow:
                NotifyNow(l => l.OnVideoAdsDidError($"placement {id}: {detail}"));
                NotifyNow(l => l.OnVideoAdsDidFinish(id, VideoShowResult.Failed));
                // Loads again only if the failed show used up the ad; in another state the slot is
                // left alone.
                if (slot.State == SlotState.Used)
                {
                    hub.Load(slot);
                }
                break;
            case AdEvent.Reward:
                // Only noted here; listeners hear of it as Finished when the ad closes.
                earned.Add(slot);
                break;
            case AdEvent.Skipped:
                finished.Add(slot);
                NotifyNow(l => l.OnVideoAdsDidFinish(id, VideoShowResult.Skipped));
                break;
            case AdEvent.Closed:
                // Add returns false when Skipped has already reported, so a skip followed by a
                // close gives one finish.
                if (finished.Add(slot))
                {
                    // A rewarded slot closing without a Reward event gives Skipped; with one, it
                    // gives Finished. An interstitial closing without a Skipped event gives
                    // Finished, as it has no reward to earn.
                    var result = slot.Format == AdFormat.Rewarded && !earned.Contains(slot) ? VideoShowResult.Skipped : VideoShowResult.Finished;
                    NotifyNow(l => l.OnVideoAdsDidFinish(id, result));
                }
                // Runs whether or not a result was reported above, so a skipped placement is
                // refilled too.
                hub.Load(slot);
                break;
        }
    }
}
