namespace Rollway.Platform.Ads;

/// <summary>One load request a simulated network saw: what was asked, when (game time), and how it ended.</summary>
public sealed class AdRequestRecord
{
    internal AdRequestRecord(AdNetworkKind network, AdFormat format, string id, double at)
    {
        Network = network;
        Format = format;
        Id = id;
        At = at;
    }

    public AdNetworkKind Network { get; }

    public AdFormat Format { get; }

    /// <summary>The ad-unit or placement identifier the request named.</summary>
    public string Id { get; }

    public double At { get; }

    /// <summary>"pending", "filled", "no fill", or the error the load failed with.</summary>
    public string Outcome { get; internal set; } = "pending";

    public override string ToString() => $"{Network} {Format} at {At:F2}: {Outcome}";
}
