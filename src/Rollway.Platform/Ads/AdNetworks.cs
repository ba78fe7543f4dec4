using System.Text.Json;
using Rollway.Engine;
using Rollway.Engine.Hosting;
using Rollway.Engine.Input;
using Rollway.Platform.Ads.Display;
using Rollway.Platform.Ads.Mediation;
using Rollway.Platform.Ads.Video;

namespace Rollway.Platform.Ads;

/// <summary>
/// The four simulated ad components of one runtime, serving house ads, and the harness's view of them
/// (<c>game.Ads</c>): each network's knobs and the requests it saw, the ad on screen, the callbacks delivered and
/// dropped, callbacks a test scripts for a given load or showing, and the route of every interstitial request. Load latency, fill and failures come from <c>content/ads/networks.json</c>, identifiers from
/// <c>content/ads/ids.json</c>, creatives from <c>content/ads/inventory.json</c>.
/// </summary>
/// <remarks>
/// Every callback reaches the game on the main thread (a network may raise it on another thread; it is queued and
/// delivered right after input is polled), at most once per load and per showing, and never after the ad object was
/// disposed or its owner destroyed. Everything else here is main thread only.
/// </remarks>
public sealed partial class AdNetworks : IFrameSystem
{
    public const string SettingsFile = "ads/networks.json";

    private readonly MainThreadQueue queue;
    private readonly Dictionary<AdNetworkKind, SimulatedNetwork> networks = [];
    private readonly List<PendingLoad> pending = [];
    private readonly List<(double Due, Action Run)> timers = [];
    private readonly List<AdShowing> shown = [];
    private readonly List<BannerEntry> banners = [];
    private readonly List<AdCreative> callsToAction = [];
    private readonly HashSet<string> warnedIds = new(StringComparer.Ordinal);
    private readonly Random random;
    private readonly BannerOverlay bannerOverlay;
    private AdOverlay? overlay;
    private Task lane = Task.CompletedTask;
    private bool bannersDirty;

    internal AdNetworks(GameRuntime runtime, MainThreadQueue queue)
    {
        Runtime = runtime;
        this.queue = queue;
        random = new Random(unchecked((runtime.Seed * 31) + 0xAD5));
        foreach (var k in Enum.GetValues<AdNetworkKind>())
        {
            networks[k] = new SimulatedNetwork(k);
        }
        Inventory = AdInventory.Load(runtime.Content);
        var disabled = new Dictionary<AdNetworkKind, string>();
        Ids = AdIdentifiers.Load(runtime.Content, disabled);
        foreach (var (k, why) in disabled)
        {
            networks[k].Enabled = false;
            networks[k].DisabledReason = why;
        }
        VideoRuntime = new VideoRuntime(this);
        MediationRuntime = new MediationRuntime(this);
        bannerOverlay = new BannerOverlay(runtime, BannerClicked);
        LoadSettings();
        if (VideoRuntime.AutoInitialize)
        {
            VideoRuntime.Initialize(Ids.VideoAdsId, testMode: false);
        }
    }

    internal static AdNetworks Current => PlatformContext.Require(PlatformContext.Ads, "the ad networks");

    internal GameRuntime Runtime { get; }

    internal VideoRuntime VideoRuntime { get; }

    internal MediationRuntime MediationRuntime { get; }

    /// <summary>Desktop unless the game started with <c>--platform android</c>.</summary>
    public RuntimePlatform Platform => Runtime.Platform;

    public SimulatedNetwork Display => networks[AdNetworkKind.Display];

    public SimulatedNetwork Social => networks[AdNetworkKind.Social];

    public SimulatedNetwork Video => networks[AdNetworkKind.Video];

    public SimulatedNetwork Mediation => networks[AdNetworkKind.Mediation];

    public SimulatedNetwork this[AdNetworkKind kind] => networks[kind];

    public AdInventory Inventory { get; }

    public AdIdentifiers Ids { get; }

    /// <summary>The full-screen ad on screen, if any.</summary>
    public AdShowing? Showing { get; private set; }

    /// <summary>Every full-screen showing so far, oldest first.</summary>
    public IReadOnlyList<AdShowing> Shown => shown;

    /// <summary>Banners on screen now.</summary>
    public int VisibleBanners => banners.Count(b => b.OnScreen);

    /// <summary>The creatives of the banners on screen, in the order they were asked for.</summary>
    public IEnumerable<AdCreative> BannerCreatives => banners.Where(b => b.OnScreen).Select(b => b.Slot.Creative!);

    /// <summary>Callbacks handed to the game so far.</summary>
    public int DeliveredCallbacks { get; private set; }

    /// <summary>Callbacks held back: duplicates, stale loads, disposed ad objects, destroyed owners.</summary>
    public int DroppedCallbacks { get; private set; }

    /// <summary>
    /// The player took a house ad's call to action: raised on the main thread once a full-screen ad has closed (after
    /// its closed report), or at once for a banner, which stays. The game carries out <see cref="AdCreative.Action"/>;
    /// the networks themselves never load a scene or change a setting for it.
    /// </summary>
    public event Action<AdCreative>? CallToActionTaken;

    /// <summary>Calls to action handed to the game so far, oldest first.</summary>
    public IReadOnlyList<AdCreative> CallsToAction => callsToAction;

    /// <summary>The display network finished an initialise call.</summary>
    public bool DisplayInitialized { get; private set; }

    /// <summary>Which network serves the ad-mediation package's default interstitial.</summary>
    public AdNetworkKind MediationInterstitialNetwork
    {
        get => MediationRuntime.InterstitialFrom;
        set => MediationRuntime.InterstitialFrom = Serving(value);
    }

    /// <summary>Which network serves the ad-mediation package's default rewarded ad.</summary>
    public AdNetworkKind MediationRewardedNetwork
    {
        get => MediationRuntime.RewardedFrom;
        set => MediationRuntime.RewardedFrom = Serving(value);
    }

    /// <summary>Which network serves the ad-mediation package's banner.</summary>
    public AdNetworkKind MediationBannerNetwork
    {
        get => MediationRuntime.BannerFrom;
        set => MediationRuntime.BannerFrom = Serving(value);
    }

    private static AdNetworkKind Serving(AdNetworkKind k) =>
        k == AdNetworkKind.Mediation ? throw new ArgumentException("the ad-mediation package serves through another network", nameof(k)) : k;

    // ---- settings -------------------------------------------------------------------------------------------

    private void LoadSettings()
    {
        var file = ConfigFile.Open(Runtime.Content, SettingsFile);
        using (file.Document)
        {
            if (file.Root is not { } root)
            {
                return;
            }
            file.CheckKeys(root, "", "display", "social", "video", "mediation");
            foreach (var (key, kind) in new[] { ("display", AdNetworkKind.Display), ("social", AdNetworkKind.Social), ("video", AdNetworkKind.Video), ("mediation", AdNetworkKind.Mediation) })
            {
                if (!root.TryGetProperty(key, out var o))
                {
                    continue;
                }
                if (o.ValueKind != JsonValueKind.Object)
                {
                    file.Error(key, $"expected an object of network settings, found {ConfigFile.Describe(o)}");
                    continue;
                }
                var n = networks[kind];
                string[] known = kind switch
                {
                    AdNetworkKind.Video => [.. NetworkKeys, "autoInitialize", "retryDelay", "placements"],
                    AdNetworkKind.Mediation => ["initLatency", "backgroundCallbacks", "duplicateRewardReports", "interstitial", "rewarded", "banner", "retryDelay"],
                    _ => NetworkKeys,
                };
                file.CheckKeys(o, key, known);
                n.InitLatency = file.Number(o, "initLatency", key, n.InitLatency, 0, 60);
                n.LoadLatency = file.Number(o, "loadLatency", key, n.LoadLatency, 0, 60);
                n.FillRate = file.Number(o, "fillRate", key, n.FillRate, 0, 1);
                n.LoadFailureRate = file.Number(o, "loadFailureRate", key, n.LoadFailureRate, 0, 1);
                n.ShowFailureRate = file.Number(o, "showFailureRate", key, n.ShowFailureRate, 0, 1);
                n.ValidationFailureRate = file.Number(o, "validationFailureRate", key, n.ValidationFailureRate, 0, 1);
                n.BackgroundCallbacks = file.Bool(o, "backgroundCallbacks", key, n.BackgroundCallbacks);
                n.DuplicateRewardReports = file.Bool(o, "duplicateRewardReports", key, n.DuplicateRewardReports);
                if (kind == AdNetworkKind.Video)
                {
                    VideoRuntime.Configure(file, o, key);
                }
                else if (kind == AdNetworkKind.Mediation)
                {
                    MediationRuntime.Configure(file, o, key);
                }
            }
        }
    }

    private static string[] NetworkKeys =>
        ["initLatency", "loadLatency", "fillRate", "loadFailureRate", "showFailureRate", "validationFailureRate", "backgroundCallbacks", "duplicateRewardReports"];

    internal static AdNetworkKind? ParseServing(ConfigFile file, JsonElement o, string key, string path)
    {
        var s = file.String(o, key, path, required: false);
        if (s is null)
        {
            return null;
        }
        if (Enum.TryParse<AdNetworkKind>(s, ignoreCase: true, out var k) && k != AdNetworkKind.Mediation)
        {
            return k;
        }
        file.Error($"{path}.{key}", $"expected \"display\", \"social\" or \"video\", found \"{s}\"");
        return null;
    }

    // ---- ad objects -----------------------------------------------------------------------------------------

    internal AdSlot CreateSlot(AdNetworkKind serving, AdNetworkKind reporting, AdFormat format, string? id, IAdSlotListener listener)
    {
        id ??= "";
        bool valid = serving switch
        {
            _ when reporting == AdNetworkKind.Mediation => true,
            AdNetworkKind.Display => AdIdForms.IsDisplayAdUnitId(id),
            AdNetworkKind.Social => AdIdForms.IsSocialPlacementId(id),
            AdNetworkKind.Video => AdIdForms.IsVideoPlacementId(id),
            _ => true,
        };
        if (!valid && warnedIds.Add($"{serving}:{id}"))
        {
            string form = serving switch
            {
                AdNetworkKind.Display => AdIdForms.DisplayAdUnitForm,
                AdNetworkKind.Social => AdIdForms.SocialPlacementForm,
                _ => AdIdForms.VideoPlacementForm,
            };
            Log.Error($"ads: {AdIdentifiers.Describe(serving)}: identifier {AdIdForms.Mask(id)} is not {form}; its {format.ToString().ToLowerInvariant()} loads fail");
        }
        return new AdSlot(this, serving, reporting, format, id, valid, listener);
    }

    internal void Load(AdSlot slot)
    {
        if (slot.IsDisposed || slot.State is SlotState.Loading or SlotState.Showing)
        {
            return;
        }
        slot.NewLoad();
        slot.State = SlotState.Loading;
        slot.Creative = null;
        var net = networks[slot.Serving];
        var record = new AdRequestRecord(slot.Serving, slot.Format, slot.Id, Runtime.Time.NowPrecise);
        net.Add(record);
        if (slot.Reporting != slot.Serving)
        {
            networks[slot.Reporting].Add(record);
        }
        if (openRequest is not null)
        {
            openRequest.LoadsStarted++;
        }
        string? error = null;
        AdCreative? creative = null;
        float failRoll = random.NextSingle();
        float fillRoll = random.NextSingle();
        if (!net.Enabled)
        {
            error = $"the {net.Description} is disabled ({net.DisabledReason ?? "switched off"})";
        }
        else if (!networks[slot.Reporting].Enabled)
        {
            error = $"the {networks[slot.Reporting].Description} is disabled";
        }
        else if (!slot.IdValid)
        {
            error = "invalid identifier";
        }
        else if (failRoll < net.LoadFailureRate)
        {
            error = "network error";
        }
        else if (fillRoll >= net.FillRate)
        {
            error = "no fill";
        }
        else
        {
            creative = Inventory.Pick(slot.Format, random);
        }
        int ordinal = CountLoad(slot);
        var scriptedAnswer = TakeLoadScript(slot, ordinal);
        if (scriptedAnswer is not null)
        {
            (creative, error) = ScriptedOutcome(scriptedAnswer, slot.Format, creative);
        }
        pending.Add(new PendingLoad(slot, slot.LoadGeneration, Runtime.Time.NowPrecise + net.LoadLatency, creative, error, record, ordinal, scriptedAnswer));
    }

    /// <summary>Shows a loaded full-screen ad; false (and a failed-to-show report) when it cannot be shown.</summary>
    internal bool Show(AdSlot slot)
    {
        if (slot.IsDisposed)
        {
            return false;
        }
        slot.NewShowing();
        if (!slot.IsLoaded)
        {
            ShowFailed(slot, slot.State == SlotState.Used ? "the ad was already shown" : "the ad is not loaded");
            return false;
        }
        int ordinal = CountShowing(slot);
        var scripts = TakeShowingScripts(slot, ordinal);
        if (ScriptFor(scripts, AdCallback.Failed) is { } failed)
        {
            slot.State = SlotState.Used;
            failed.Raised = true;
            ShowFailed(slot, "the ad failed to show", failed.OffMainThread);
            return false;
        }
        if (Showing is not null)
        {
            ShowFailed(slot, "another ad is on screen");
            return false;
        }
        var net = networks[slot.Serving];
        if (random.NextSingle() < net.ShowFailureRate)
        {
            slot.State = SlotState.Used;
            ShowFailed(slot, "the ad failed to show");
            return false;
        }
        slot.State = SlotState.Showing;
        net.Shows++;
        var s = new AdShowing(this, slot, Runtime.Time.NowPrecise, slot.Serving == AdNetworkKind.Video && VideoRuntime.TestMode, ordinal) { Scripts = scripts };
        Showing = s;
        shown.Add(s);
        if (openRequest is not null && slot.Format == AdFormat.Interstitial)
        {
            openRequest.Showing = s;
        }
        overlay ??= new AdOverlay(Runtime, () => Showing?.Close(), () => Showing?.Skip(), () => Showing?.ClickCallToAction());
        s.Overlay = overlay;
        overlay.Show(s, Runtime.UI);
        Log.Info($"ads: {s}");
        if (ScriptFor(scripts, AdCallback.Shown) is not { } opened)
        {
            Raise(slot, AdEvent.Opened);
        }
        else if (opened.AfterSeconds <= 0)
        {
            opened.Raised = true;
            Raise(slot, AdEvent.Opened, offMainThread: opened.OffMainThread);
        }
        return true;
    }

    private void ShowFailed(AdSlot slot, string why, bool? offMainThread = null)
    {
        if (openRequest is not null && slot.Format == AdFormat.Interstitial)
        {
            openRequest.ShowFailure = why;
        }
        Raise(slot, AdEvent.FailedToShow, why, offMainThread);
    }

    internal void Dispose(AdSlot slot)
    {
        if (slot.IsDisposed)
        {
            return;
        }
        if (Showing?.Slot == slot)
        {
            // The object went away under its own ad: take the ad down; nothing more is reported for it.
            overlay?.Hide();
            Showing = null;
        }
        slot.State = SlotState.Disposed;
        for (int i = banners.Count - 1; i >= 0; i--)
        {
            if (banners[i].Slot == slot)
            {
                bannerOverlay.Remove(banners[i]);
                banners.RemoveAt(i);
                bannersDirty = true;
            }
        }
    }

    internal void ReportReward(AdSlot slot, bool? offMainThread = null)
    {
        if (slot.Serving == AdNetworkKind.Social && random.NextSingle() < networks[AdNetworkKind.Social].ValidationFailureRate)
        {
            Raise(slot, AdEvent.RewardNotValidated, offMainThread: offMainThread);
            return;
        }
        Raise(slot, AdEvent.Reward, offMainThread: offMainThread);
        if (networks[slot.Reporting].DuplicateRewardReports)
        {
            Raise(slot, AdEvent.Reward, offMainThread: offMainThread);
        }
    }

    /// <summary>The showing is over: the ad comes down and its network reports the end.</summary>
    internal void EndShowing(AdShowing s, bool skipped, bool aborted, bool? closedOffMainThread = null)
    {
        overlay?.Hide();
        if (Showing == s)
        {
            Showing = null;
        }
        var slot = s.Slot;
        if (slot.State == SlotState.Showing)
        {
            slot.State = SlotState.Used;
        }
        bool social = slot.Serving == AdNetworkKind.Social && slot.Reporting == AdNetworkKind.Social;
        if (aborted && social)
        {
            Raise(slot, AdEvent.ActivityDestroyed);
            return;
        }
        if (skipped)
        {
            Raise(slot, AdEvent.Skipped);
        }
        // A scripted close brings the screen's end from the same thread, so the two reports keep their order.
        Raise(slot, AdEvent.Closed, offMainThread: closedOffMainThread);
        if (social)
        {
            Raise(slot, AdEvent.ActivityDestroyed, offMainThread: closedOffMainThread);
        }
        if (s.CallToActionTaken)
        {
            // Down the same lane as the close, so the game hears of the call to action after the ad is gone.
            var creative = s.Creative;
            Post(slot.Reporting, () => TakeCallToAction(creative), closedOffMainThread);
        }
    }

    private void BannerClicked(BannerEntry e)
    {
        Raise(e.Slot, AdEvent.Clicked);
        if (e.Slot.Creative is { } creative)
        {
            Post(e.Slot.Reporting, () => TakeCallToAction(creative));
        }
    }

    private void TakeCallToAction(AdCreative creative)
    {
        callsToAction.Add(creative);
        Log.Info($"ads: call to action of {creative}: {creative.Action}");
        SafeCall.Invoke(CallToActionTaken, creative, "house-ad call to action");
    }

    // ---- banners --------------------------------------------------------------------------------------------

    internal BannerEntry AddBanner(AdSlot slot, DisplayAdSize size, DisplayAdPosition position)
    {
        var e = new BannerEntry(slot, size, position);
        banners.Add(e);
        bannersDirty = true;
        return e;
    }

    internal void BannersChanged() => bannersDirty = true;

    // ---- callbacks ------------------------------------------------------------------------------------------

    /// <summary>
    /// Reports an event of an ad object, from the thread its network uses (or the one a scripted callback asks for);
    /// it is delivered on the main thread.
    /// </summary>
    internal void Raise(AdSlot slot, AdEvent ev, string? detail = null, bool? offMainThread = null)
    {
        int token = slot.TokenFor(ev);
        Post(slot.Reporting, () => Deliver(slot, ev, token, detail), offMainThread);
    }

    /// <summary>
    /// Hands <paramref name="deliver"/> to the main thread, from a pool thread when the network calls back off the
    /// main thread. The background lane is one chain of continuations, so a network's reports keep their order.
    /// </summary>
    internal void Post(AdNetworkKind reporting, Action deliver, bool? offMainThread = null)
    {
        if (offMainThread == true)
        {
            // A scripted callback from another thread reaches the game at the next drain, never a frame or two late.
            waitForLane = true;
        }
        if (offMainThread ?? networks[reporting].BackgroundCallbacks)
        {
            lane = lane.ContinueWith(
                static (_, state) =>
                {
                    var (q, d) = ((MainThreadQueue, Action))state!;
                    q.Post(d);
                },
                (queue, deliver), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
            return;
        }
        queue.Post(deliver);
    }

    /// <summary>
    /// Waits (wall clock) until every callback raised on another thread so far has been handed to the main-thread
    /// queue; the next frame delivers them. Headless frames outrun a thread pool, so tests and bots that turn
    /// <see cref="SimulatedNetwork.BackgroundCallbacks"/> on call this between frames. Never from a frame.
    /// </summary>
    public bool AwaitCallbackThreads(TimeSpan? timeout = null) => lane.Wait(timeout ?? TimeSpan.FromSeconds(5));

    private void Deliver(AdSlot slot, AdEvent ev, int token, string? detail)
    {
        if (slot.IsDisposed || (slot.Owner is { } owner && !owner.IsAlive()) || !slot.TryClaim(ev, token))
        {
            DroppedCallbacks++;
            return;
        }
        DeliveredCallbacks++;
        slot.Listener.OnAdEvent(slot, ev, detail);
    }

    internal void CountDropped() => DroppedCallbacks++;

    internal void CountDelivered() => DeliveredCallbacks++;

    /// <summary>Runs <paramref name="run"/> on the main thread after <paramref name="seconds"/> of game time.</summary>
    internal void After(float seconds, Action run) => timers.Add((Runtime.Time.NowPrecise + Math.Max(0f, seconds), run));

    internal void InitializeDisplay(Action<DisplayInitStatus>? onComplete)
    {
        var net = Display;
        After(net.InitLatency, () => Post(AdNetworkKind.Display, () =>
        {
            DisplayInitialized = true;
            var status = new DisplayInitStatus(net.Enabled, net.Enabled ? "ready" : $"disabled: {net.DisabledReason}");
            if (onComplete is not null)
            {
                CountDelivered();
            }
            SafeCall.Invoke(onComplete, status, "display-ad network initialisation");
        }));
    }

    // ---- the frame ------------------------------------------------------------------------------------------

    public void Tick(GameRuntime runtime)
    {
        double now = runtime.Time.NowPrecise + 1e-9;
        if (pending.Count > 0)
        {
            for (int i = 0; i < pending.Count; i++)
            {
                var p = pending[i];
                if (p.Due > now)
                {
                    continue;
                }
                pending.RemoveAt(i--);
                Complete(p);
            }
        }
        if (timers.Count > 0)
        {
            for (int i = 0; i < timers.Count; i++)
            {
                var (due, run) = timers[i];
                if (due > now)
                {
                    continue;
                }
                timers.RemoveAt(i--);
                try
                {
                    run();
                }
                catch (Exception e)
                {
                    Log.Error($"ads: timed work failed: {e.GetType().Name}: {e.Message}");
                }
            }
        }
        if (Showing is { } s)
        {
            s.Tick(runtime.Time.FrameDelta);
            if (Showing == s && overlay is not null && runtime.UI.TopModal == overlay.Canvas)
            {
                if (runtime.Input.GetKeyDown(Key.Escape) || runtime.Input.GetGamepadButtonDown(GamepadButton.East))
                {
                    s.Close();
                }
                runtime.Input.ConsumeKey(Key.Escape);
            }
        }
        if (bannersDirty)
        {
            bannersDirty = false;
            bannerOverlay.Sync(banners);
        }
        if (waitForLane)
        {
            waitForLane = false;
            lane.Wait(TimeSpan.FromSeconds(5));
        }
    }

    private void Complete(PendingLoad p)
    {
        var slot = p.Slot;
        if (slot.IsDisposed || slot.LoadGeneration != p.Generation)
        {
            p.Record.Outcome = "abandoned";
            return;
        }
        slot.Creative = p.Creative;
        slot.State = p.Creative is not null ? SlotState.Loaded : SlotState.Failed;
        p.Record.Outcome = p.Creative is not null ? "filled" : p.Error!;
        if (p.Creative is null)
        {
            Log.Info($"ads: {AdIdentifiers.Describe(slot.Serving)} {slot.Format.ToString().ToLowerInvariant()} load failed: {p.Error}");
        }
        if (slot.Format == AdFormat.Banner)
        {
            bannersDirty = true;
        }
        if (p.Script is not null)
        {
            p.Script.Raised = true;
        }
        Raise(slot, p.Creative is not null ? AdEvent.Loaded : AdEvent.FailedToLoad, p.Error, p.Script?.OffMainThread);
    }
}
