namespace Rollway.Platform.Ads;

/// <summary>
/// The knobs of one simulated ad network, as <c>content/ads/networks.json</c> sets them and tests turn them through
/// <c>game.Ads</c>: load latency, fill rate and failure rates (game time), whether its callbacks come from another
/// thread (as a real SDK's do), and whether it reports a reward twice. Changes apply to the next request.
/// </summary>
public sealed class SimulatedNetwork
{
    private readonly List<AdRequestRecord> requests = [];

    internal SimulatedNetwork(AdNetworkKind kind) => Kind = kind;

    public AdNetworkKind Kind { get; }

    /// <summary>"display-ad network", "social-network ad network", …</summary>
    public string Description => AdIdentifiers.Describe(Kind);

    /// <summary>False when its identifiers are malformed (see <see cref="DisabledReason"/>); every load then fails.</summary>
    public bool Enabled { get; set; } = true;

    public string? DisabledReason { get; internal set; }

    /// <summary>Seconds from an initialise call to its completion.</summary>
    public float InitLatency { get; set; } = 0.3f;

    /// <summary>Seconds from a load request to its answer.</summary>
    public float LoadLatency { get; set; } = 0.8f;

    /// <summary>The share of load requests that get an ad, 0..1; the rest fail with "no fill".</summary>
    public float FillRate { get; set; } = 1f;

    /// <summary>The share of load requests that fail with a network error, 0..1 (checked before the fill).</summary>
    public float LoadFailureRate { get; set; }

    /// <summary>The share of shows of a loaded ad that fail to show, 0..1.</summary>
    public float ShowFailureRate { get; set; }

    /// <summary>The share of earned rewards the server does not validate, 0..1 (social rewarded videos).</summary>
    public float ValidationFailureRate { get; set; }

    /// <summary>Raise every callback on a thread-pool thread, as an SDK does; the platform brings it to the main thread.</summary>
    public bool BackgroundCallbacks { get; set; }

    /// <summary>Report an earned reward twice per showing (a known SDK habit); the game still hears it once.</summary>
    public bool DuplicateRewardReports { get; set; }

    /// <summary>Every load request this network saw, oldest first.</summary>
    public IReadOnlyList<AdRequestRecord> Requests => requests;

    /// <summary>Full-screen showings this network served.</summary>
    public int Shows { get; internal set; }

    internal void Add(AdRequestRecord r) => requests.Add(r);

    public override string ToString() => $"{Description} ({(Enabled ? "enabled" : "disabled: " + DisabledReason)}, fill {FillRate:P0}, latency {LoadLatency} s)";
}
