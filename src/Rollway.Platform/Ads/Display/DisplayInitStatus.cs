namespace Rollway.Platform.Ads.Display;

/// <summary>What the display-ad network's initialise call reports when it completes.</summary>
public sealed class DisplayInitStatus(bool isReady, string description)
{
    /// <summary>False when the network is disabled (its identifiers are malformed); its loads then fail.</summary>
    public bool IsReady { get; } = isReady;

    public string Description { get; } = description;

    public override string ToString() => Description;
}
