using Rollway.Engine;

namespace Rollway.Platform.Ads;

/// <summary>A house ad from <c>content/ads/inventory.json</c>: a promotion of one of Rollway's own levels or modes.</summary>
public sealed class AdCreative
{
    internal AdCreative(string id, string title, string body, Color art, string callToAction, string promotes, AdFormat[] formats, AdAction? action = null)
    {
        Action = action ?? AdAction.None;
        Id = id;
        Title = title;
        Body = body;
        Art = art;
        CallToAction = callToAction;
        Promotes = promotes;
        Formats = formats;
    }

    public string Id { get; }

    public string Title { get; }

    public string Body { get; }

    /// <summary>The card's colour.</summary>
    public Color Art { get; }

    public string CallToAction { get; }

    /// <summary>What it advertises ("level 3", "marble kit").</summary>
    public string Promotes { get; }

    public IReadOnlyList<AdFormat> Formats { get; }

    /// <summary>Where the call to action takes the player (carried out by the game once the ad has closed).</summary>
    public AdAction Action { get; }

    public bool Serves(AdFormat format) => Array.IndexOf((AdFormat[])Formats, format) >= 0;

    public override string ToString() => $"house ad {Id}";
}
