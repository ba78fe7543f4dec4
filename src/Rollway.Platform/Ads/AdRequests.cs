namespace Rollway.Platform.Ads;

/// <summary>
/// Where the game says which route an interstitial request takes, so the run keeps a record of them (a log line
/// each, and <c>game.Ads.InterstitialRequests</c>). Wrap the route's calls:
/// <code>using (AdRequests.Interstitial(AdNetworkKind.Mediation)) { ... }</code>
/// </summary>
/// <remarks>Main thread.</remarks>
public static class AdRequests
{
    /// <summary>Opens the record of one interstitial request down <paramref name="route"/>; what the route does until the scope ends is noted in it.</summary>
    public static InterstitialRequestScope Interstitial(AdNetworkKind route) => new(AdNetworks.Current.BeginInterstitialRequest(route));
}

/// <summary>The span of one interstitial request's route; ending it writes the request's log line.</summary>
public readonly struct InterstitialRequestScope : IDisposable
{
    private readonly InterstitialRequest? request;

    internal InterstitialRequestScope(InterstitialRequest request) => this.request = request;

    public void Dispose()
    {
        if (request is not null)
        {
            AdNetworks.Current.EndInterstitialRequest(request);
        }
    }
}
