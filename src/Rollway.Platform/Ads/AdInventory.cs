using System.Text.Json;
using Rollway.Engine;
using Rollway.Engine.Scenes;

namespace Rollway.Platform.Ads;

/// <summary>
/// The house ads the simulated networks serve, from <c>content/ads/inventory.json</c>. A creative that is malformed,
/// or whose call to action leads to a level or scene the build does not have, is left out with an error line (a
/// house ad only promotes what exists); an inventory that ends up empty serves one plain Rollway card, so an ad
/// never fails for want of art.
/// </summary>
public sealed class AdInventory
{
    public const string File = "ads/inventory.json";

    private readonly List<AdCreative> creatives = [];
    private readonly AdCreative?[] lastPicked = new AdCreative?[Enum.GetValues<AdFormat>().Length];

    public IReadOnlyList<AdCreative> Creatives => creatives;

    internal static AdInventory Load(ContentLibrary content)
    {
        var inv = new AdInventory();
        var file = ConfigFile.Open(content, File);
        using (file.Document)
        {
            if (file.Root is { } root)
            {
                file.CheckKeys(root, "", "creatives");
                if (!root.TryGetProperty("creatives", out var list) || list.ValueKind != JsonValueKind.Array)
                {
                    file.Error("creatives", "expected a list of creatives");
                }
                else
                {
                    int i = 0;
                    foreach (var c in list.EnumerateArray())
                    {
                        if (Read(file, c, $"creatives[{i}]", content.BuildList) is { } creative)
                        {
                            inv.creatives.Add(creative);
                        }
                        i++;
                    }
                }
            }
        }
        if (inv.creatives.Count == 0)
        {
            inv.creatives.Add(new AdCreative("rollway", "Rollway", "Ten obstacle courses and a marble kit.", new Color(0.18f, 0.44f, 0.69f), "Play", "Rollway",
                [AdFormat.Banner, AdFormat.Interstitial, AdFormat.Rewarded]));
        }
        return inv;
    }

    private static AdCreative? Read(ConfigFile file, JsonElement c, string path, BuildList build)
    {
        if (c.ValueKind != JsonValueKind.Object)
        {
            file.Error(path, $"expected a creative object, found {ConfigFile.Describe(c)}");
            return null;
        }
        file.CheckKeys(c, path, "id", "title", "body", "art", "callToAction", "promotes", "formats", "action");
        var id = file.String(c, "id", path, required: true);
        var title = file.String(c, "title", path, required: true);
        var cta = file.String(c, "callToAction", path, required: true);
        var artText = file.String(c, "art", path, required: true);
        if (id is null || title is null || cta is null || artText is null)
        {
            return null;
        }
        if (!Color.TryParseHex(artText, out var art))
        {
            file.Error($"{path}.art", $"expected a colour \"#RRGGBB\", found \"{artText}\"");
            return null;
        }
        var action = AdAction.None;
        if (file.String(c, "action", path, required: false) is { } actionText)
        {
            if (AdAction.Parse(actionText, build, out string problem) is not { } parsed)
            {
                file.Error($"{path}.action", $"{problem}; the creative is left out");
                return null;
            }
            action = parsed;
        }
        var formats = new List<AdFormat>();
        if (c.TryGetProperty("formats", out var fl))
        {
            if (fl.ValueKind != JsonValueKind.Array)
            {
                file.Error($"{path}.formats", "expected a list of \"banner\", \"interstitial\", \"rewarded\"");
                return null;
            }
            int j = 0;
            foreach (var f in fl.EnumerateArray())
            {
                if (f.ValueKind == JsonValueKind.String && Enum.TryParse<AdFormat>(f.GetString(), ignoreCase: true, out var fmt))
                {
                    formats.Add(fmt);
                }
                else
                {
                    file.Error($"{path}.formats[{j}]", $"expected \"banner\", \"interstitial\" or \"rewarded\", found {ConfigFile.Describe(f)}");
                }
                j++;
            }
        }
        else
        {
            formats.AddRange([AdFormat.Banner, AdFormat.Interstitial, AdFormat.Rewarded]);
        }
        return new AdCreative(id, title, file.String(c, "body", path, required: false) ?? "", art, cta,
            file.String(c, "promotes", path, required: false) ?? "", [.. formats], action);
    }

    /// <summary>
    /// One of the creatives that serve the format, at random (from the ad networks' own seeded stream), but not the one
    /// this format showed last when there is another: the same card twice in a row reads as a fault.
    /// </summary>
    internal AdCreative Pick(AdFormat format, Random random)
    {
        bool single = creatives.Count(c => c.Serves(format)) == 1;
        var last = lastPicked[(int)format];
        int n = 0;
        foreach (var c in creatives)
        {
            if (c.Serves(format) && (c != last || single))
            {
                n++;
            }
        }
        AdCreative picked = creatives[0];
        if (n == 0)
        {
            picked = creatives[random.Next(creatives.Count)];
        }
        else
        {
            int k = random.Next(n);
            foreach (var c in creatives)
            {
                if (c.Serves(format) && (c != last || single) && k-- == 0)
                {
                    picked = c;
                    break;
                }
            }
        }
        lastPicked[(int)format] = picked;
        return picked;
    }

}
