namespace Rollway.Platform.Ads;

/// <summary>
/// One interstitial the game asked for (<c>game.Ads.InterstitialRequests</c>): the route it sent the request down and
/// what came of it on that route, the ad shown, a failure to show, or a new load started instead.
/// </summary>
public sealed class InterstitialRequest
{
    internal InterstitialRequest(int number, AdNetworkKind route, double at, string scene)
    {
        Number = number;
        Route = route;
        At = at;
        Scene = scene;
    }

    /// <summary>1 for the first request of the run.</summary>
    public int Number { get; }

    /// <summary>The component the request went to: the display-ad network directly or the ad-mediation package.</summary>
    public AdNetworkKind Route { get; }

    /// <summary>Game time of the request.</summary>
    public double At { get; }

    /// <summary>The scene that was active.</summary>
    public string Scene { get; }

    /// <summary>The interstitial that opened for it, if one did.</summary>
    public AdShowing? Showing { get; internal set; }

    /// <summary>Why the interstitial the route asked for did not open, if it did not.</summary>
    public string? ShowFailure { get; internal set; }

    /// <summary>Loads the route started while handling the request (the direct route reloads when it has no ad).</summary>
    public int LoadsStarted { get; internal set; }

    public bool Shown => Showing is not null;

    public string Outcome =>
        Showing is not null ? $"shown ({Showing.Creative.Title})"
        : ShowFailure is not null ? $"failed to show: {ShowFailure}"
        : LoadsStarted > 0 ? "no ad ready; a new one is loading"
        : "no ad ready";

    public override string ToString() => $"interstitial request {Number} via the {AdIdentifiers.Describe(Route)}: {Outcome}";
}
