namespace Rollway.Platform.Ads;

/// <summary>
/// One callback a test asked a simulated network to raise: on the n-th showing or the n-th load of a format that the
/// game asked one ad component for, on the main thread or another one, and whether it has been raised yet. It goes
/// the way every network callback goes, so the game still hears it on the main thread and at most once per load
/// and per showing.
/// </summary>
public sealed class ScriptedAdCallback
{
    internal ScriptedAdCallback(AdNetworkKind network, AdFormat format, int ordinal, bool onLoad, AdCallback callback, bool offMainThread, float afterSeconds)
    {
        Network = network;
        Format = format;
        Ordinal = ordinal;
        OnLoad = onLoad;
        Callback = callback;
        OffMainThread = offMainThread;
        AfterSeconds = afterSeconds;
    }

    /// <summary>The component the game asked (the ad-mediation package for its own ads).</summary>
    public AdNetworkKind Network { get; }

    public AdFormat Format { get; }

    /// <summary>Which showing or load, counting from 1.</summary>
    public int Ordinal { get; }

    /// <summary>True for a load's answer, false for a showing's callback.</summary>
    public bool OnLoad { get; }

    public AdCallback Callback { get; }

    /// <summary>Raised from a thread-pool thread, as an SDK does; the platform brings it to the main thread.</summary>
    public bool OffMainThread { get; }

    /// <summary>Seconds of game time into the showing (shown, closed, rewarded); 0 is as soon as it opens.</summary>
    public float AfterSeconds { get; }

    /// <summary>The network has raised it (it reaches the game at the next frame's callbacks).</summary>
    public bool Raised { get; internal set; }

    public override string ToString() =>
        $"\"{Callback.ToString().ToLowerInvariant()}\" on the {Nth(Ordinal)} {(OnLoad ? "load" : "showing")} of {Describe(Format)} from the {AdIdentifiers.Describe(Network)}"
        + $"{(AfterSeconds > 0 ? $", {AfterSeconds} s in" : "")}{(OffMainThread ? ", off the main thread" : "")}";

    private static string Describe(AdFormat f) => f switch
    {
        AdFormat.Banner => "a banner",
        AdFormat.Interstitial => "an interstitial",
        _ => "a rewarded ad",
    };

    internal static string Nth(int n) => n + ((n % 100) is 11 or 12 or 13 ? "th" : (n % 10) switch { 1 => "st", 2 => "nd", 3 => "rd", _ => "th" });
}
