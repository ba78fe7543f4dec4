using System.Text.Json;
using Rollway.Engine.Scenes;

namespace Rollway.Platform.Ads;

/// <summary>
/// The ad-account identifiers from <c>content/ads/ids.json</c>: operator settings whose form, not value, the game
/// fixes. The "facade" section holds the ad façade's five, the "rewards" section the reward scripts'. Each is checked
/// by form at start-up; a malformed one costs one error line and disables its network (the game goes on).
/// </summary>
public sealed class AdIdentifiers
{
    public const string File = "ads/ids.json";

    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);

    /// <summary>The identifiers of the running game (empty when no game is running).</summary>
    public static AdIdentifiers Current => PlatformContext.Ads?.Ids ?? new AdIdentifiers();

    public string DisplayBannerId => Get("facade", "DisplayBannerId");

    public string DisplayInterstitialId => Get("facade", "DisplayInterstitialID");

    public string VideoAdsId => Get("facade", "VideoAdsID");

    public string SocialInterstitialId => Get("facade", "socialInterstitialID");

    public string SocialRewardAdId => Get("facade", "socialRewardAdID");

    /// <summary>The display-ad network's rewarded ad unit of the reward scripts.</summary>
    public string DisplayRewardedAdId => Get("rewards", "displayRewardedAdId");

    /// <summary>The video-ad placement the reward script shows.</summary>
    public string VideoPlacementId => Get("rewards", "myPlacementId") is { Length: > 0 } p ? p : Video.VideoAds.RewardedPlacement;

    public string RewardSocialRewardAdId => Get("rewards", "socialRewardAdID");

    /// <summary>The value of <c>section.key</c>, or "" when it is not set.</summary>
    public string Get(string section, string key) => values.TryGetValue($"{section}.{key}", out var v) ? v : "";

    private static (string Section, string Key, AdNetworkKind Network)[] Expected =>
    [
        ("facade", "DisplayBannerId", AdNetworkKind.Display),
        ("facade", "DisplayInterstitialID", AdNetworkKind.Display),
        ("facade", "VideoAdsID", AdNetworkKind.Video),
        ("facade", "socialInterstitialID", AdNetworkKind.Social),
        ("facade", "socialRewardAdID", AdNetworkKind.Social),
        ("rewards", "displayRewardedAdId", AdNetworkKind.Display),
        ("rewards", "myPlacementId", AdNetworkKind.Video),
        ("rewards", "socialRewardAdID", AdNetworkKind.Social),
    ];

    /// <summary>Whether <paramref name="id"/> has the form its key needs.</summary>
    internal static bool HasForm(string key, string id) => key switch
    {
        "VideoAdsID" => AdIdForms.IsVideoGameId(id),
        "myPlacementId" => AdIdForms.IsVideoPlacementId(id),
        "socialInterstitialID" or "socialRewardAdID" => AdIdForms.IsSocialPlacementId(id),
        _ => AdIdForms.IsDisplayAdUnitId(id),
    };

    internal static string FormOf(string key) => key switch
    {
        "VideoAdsID" => AdIdForms.VideoGameIdForm,
        "myPlacementId" => AdIdForms.VideoPlacementForm,
        "socialInterstitialID" or "socialRewardAdID" => AdIdForms.SocialPlacementForm,
        _ => AdIdForms.DisplayAdUnitForm,
    };

    /// <summary>Reads and checks the file; networks with a missing or malformed identifier come back in <paramref name="disabled"/>.</summary>
    internal static AdIdentifiers Load(ContentLibrary content, Dictionary<AdNetworkKind, string> disabled)
    {
        var ids = new AdIdentifiers();
        var file = ConfigFile.Open(content, File);
        using (file.Document)
        {
            if (file.Root is not { } root)
            {
                foreach (var (_, _, network) in Expected)
                {
                    disabled.TryAdd(network, $"{file.Display} could not be read");
                }
                return ids;
            }
            file.CheckKeys(root, "", "facade", "rewards");
            foreach (var section in new[] { "facade", "rewards" })
            {
                if (root.TryGetProperty(section, out var s) && s.ValueKind == JsonValueKind.Object)
                {
                    foreach (var p in s.EnumerateObject())
                    {
                        if (p.Value.ValueKind == JsonValueKind.String)
                        {
                            ids.values[$"{section}.{p.Name}"] = p.Value.GetString()!;
                        }
                    }
                }
            }
            foreach (var (section, key, network) in Expected)
            {
                string path = $"{section}.{key}";
                if (!ids.values.TryGetValue(path, out var value))
                {
                    file.Error(path, $"missing (expected {FormOf(key)}); the {Describe(network)} is disabled");
                    disabled.TryAdd(network, $"{path} is missing");
                }
                else if (!HasForm(key, value))
                {
                    file.Error(path, $"{AdIdForms.Mask(value)} is not {FormOf(key)}; the {Describe(network)} is disabled");
                    disabled.TryAdd(network, $"{path} is malformed");
                }
            }
        }
        return ids;
    }

    internal static string Describe(AdNetworkKind network) => network switch
    {
        AdNetworkKind.Display => "display-ad network",
        AdNetworkKind.Social => "social-network ad network",
        AdNetworkKind.Video => "video-ad network",
        _ => "ad-mediation package",
    };
}
