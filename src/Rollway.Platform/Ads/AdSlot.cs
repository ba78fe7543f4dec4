using Rollway.Engine;

namespace Rollway.Platform.Ads;

/// <summary>
/// The simulated SDK side of one ad object: its load, its showing, and which of its events have already been
/// delivered, so that each reaches the game at most once per load and once per showing. Main thread.
/// </summary>
internal sealed class AdSlot
{
    private int delivered;

    public AdSlot(AdNetworks hub, AdNetworkKind serving, AdNetworkKind reporting, AdFormat format, string id, bool idValid, IAdSlotListener listener)
    {
        Hub = hub;
        Serving = serving;
        Reporting = reporting;
        Format = format;
        Id = id;
        IdValid = idValid;
        Listener = listener;
    }

    public AdNetworks Hub { get; }

    /// <summary>The network whose fill, latency and failures apply.</summary>
    public AdNetworkKind Serving { get; set; }

    /// <summary>The network whose callback habits (thread, duplicate rewards) apply: the mediation package for its own ads.</summary>
    public AdNetworkKind Reporting { get; }

    public AdFormat Format { get; }

    public string Id { get; }

    public bool IdValid { get; }

    public IAdSlotListener Listener { get; }

    /// <summary>When set, nothing is delivered once this object is destroyed.</summary>
    public SceneObject? Owner { get; set; }

    public SlotState State { get; set; }

    public AdCreative? Creative { get; set; }

    public int LoadGeneration { get; set; }

    public int ShowingId { get; private set; }

    public bool IsLoaded => State == SlotState.Loaded;

    public bool IsDisposed => State == SlotState.Disposed;

    public void NewShowing()
    {
        ShowingId++;
        delivered &= LoadBits;
    }

    public void NewLoad()
    {
        LoadGeneration++;
        delivered &= ~LoadBits;
    }

    private const int LoadBits = (1 << (int)AdEvent.Loaded) | (1 << (int)AdEvent.FailedToLoad);

    private static bool IsLoadEvent(AdEvent ev) => ev is AdEvent.Loaded or AdEvent.FailedToLoad;

    /// <summary>Marks <paramref name="ev"/> delivered for its load or showing; false when it is stale or already was.</summary>
    public bool TryClaim(AdEvent ev, int token)
    {
        if (IsLoadEvent(ev))
        {
            if (token != LoadGeneration || (delivered & LoadBits) != 0)
            {
                return false;
            }
        }
        else if (token != ShowingId || (delivered & (1 << (int)ev)) != 0)
        {
            return false;
        }
        delivered |= 1 << (int)ev;
        return true;
    }

    public int TokenFor(AdEvent ev) => IsLoadEvent(ev) ? LoadGeneration : ShowingId;
}
