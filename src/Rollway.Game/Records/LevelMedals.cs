using System.Globalization;
using System.Text.Json;
using Rollway.Engine;
using Rollway.Engine.Hosting;
using Rollway.Engine.Scenes;

namespace Rollway.Game.Records;

/// <summary>A medal a finish time earns against a level's medal times.</summary>
public enum Medal
{
    None,
    Bronze,
    Silver,
    Gold,
}

/// <summary>A level's three medal times, in level seconds: a finish at or under one earns that medal.</summary>
public readonly record struct MedalTimes(float Gold, float Silver, float Bronze)
{
    /// <summary>The best medal <paramref name="seconds"/> earns.</summary>
    public Medal For(double seconds) =>
        seconds <= Gold ? Medal.Gold : seconds <= Silver ? Medal.Silver : seconds <= Bronze ? Medal.Bronze : Medal.None;

    /// <summary>Why these times cannot be a level's (not positive and finite, or not gold ≤ silver ≤ bronze), or null.</summary>
    public string? Problem =>
        !(float.IsFinite(Gold) && float.IsFinite(Silver) && float.IsFinite(Bronze)) || Gold <= 0
            ? string.Create(CultureInfo.InvariantCulture, $"medal times must be positive seconds, not gold {Gold}, silver {Silver}, bronze {Bronze}")
            : Gold > Silver || Silver > Bronze
                ? string.Create(CultureInfo.InvariantCulture, $"medal times must run gold ≤ silver ≤ bronze, not {Gold}, {Silver}, {Bronze}")
                : null;
}

/// <summary>
/// A level's medal times in its scene's data: one object of the scene file carries
/// <c>{ "type": "LevelMedals", "gold": 40, "silver": 48, "bronze": 60 }</c> (seconds of level time, as
/// <see cref="RunRecords"/> counts a finish). Nothing reads it during play; the level list, the win dialog and the
/// records screen ask <see cref="Of"/> for the loaded level, <see cref="Read"/> for one that is not loaded.
/// </summary>
public sealed class LevelMedals : Script
{
    [Help("Seconds of level time at or under which a finish earns gold.")]
    public float gold;

    [Help("Seconds of level time at or under which a finish earns silver.")]
    public float silver;

    [Help("Seconds of level time at or under which a finish earns bronze.")]
    public float bronze;

    public MedalTimes Times => new(gold, silver, bronze);

    /// <summary>The loaded level's medal times; null when it has none or they are out of order (one warning).</summary>
    public static MedalTimes? Of(GameRuntime runtime)
    {
        if (runtime.FindObjectOfType<LevelMedals>(includeInactive: true) is not { } m)
        {
            return null;
        }
        if (m.Times.Problem is { } problem)
        {
            Log.Warning($"{runtime.ActiveScene.Name}: {problem}; the level has no medals");
            return null;
        }
        return m.Times;
    }

    /// <summary>
    /// The medal times in a level's scene file without loading it (the first LevelMedals of the file's own objects;
    /// one that a prefab brings is not seen); null when the level has none. A file or times that are wrong give null
    /// and <paramref name="problem"/> says why in one line.
    /// </summary>
    public static MedalTimes? Read(ContentLibrary content, string scene, out string? problem)
    {
        problem = null;
        string rel = $"scenes/{scene}.scene.json";
        string name = ContentLibrary.DisplayName(rel);
        try
        {
            if (!content.Exists(rel))
            {
                problem = $"{name}: no such scene file";
                return null;
            }
            using var doc = JsonDocument.Parse(content.ReadBytes(rel), new JsonDocumentOptions { MaxDepth = 256 });
            if (Find(doc.RootElement) is not { } c)
            {
                return null;
            }
            var times = new MedalTimes(Number(c, "gold"), Number(c, "silver"), Number(c, "bronze"));
            problem = times.Problem is { } p ? $"{name}: {p}" : null;
            return problem is null ? times : null;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            problem = $"{name}: medal times cannot be read ({e.Message})";
            return null;
        }
    }

    private static float Number(JsonElement c, string field) =>
        c.TryGetProperty(field, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : 0f;

    private static JsonElement? Find(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Object)
        {
            if (e.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String && t.ValueEquals(nameof(LevelMedals)))
            {
                return e;
            }
            foreach (var p in e.EnumerateObject())
            {
                if (!p.NameEquals("override") && Find(p.Value) is { } found)
                {
                    return found;
                }
            }
        }
        else if (e.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in e.EnumerateArray())
            {
                if (Find(item) is { } found)
                {
                    return found;
                }
            }
        }
        return null;
    }
}
