/*
 * Opens a JSON content file and reads checked values out of it, logging what is wrong instead of
 * throwing for it. Open returns an instance even on the failures it handles, so a caller tests
 * Root for null before reading. The readers then take a JSON object, a key and the object's path,
 * which serves only to word the error. Number and Bool answer a bad value with the caller's
 * fallback, String with null.
 */
using System.Globalization;
using System.Text.Json;
using Rollway.Engine;
using Rollway.Engine.Scenes;

namespace Rollway.Platform.Ads;

/// <summary>
/// Reads one of the ad content files. Every problem becomes one error line that names the file, the JSON path and
/// what was expected; the value concerned keeps its default and the game goes on.
/// </summary>
internal sealed class ConfigFile
{
    /// <summary>
    /// Nesting deeper than 16 levels makes Parse throw a JsonException, which Open logs as invalid
    /// JSON.
    /// </summary>
    private static JsonDocumentOptions Options => new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 16 };

    private ConfigFile(string display, JsonDocument? doc)
    {
        Display = display;
        Document = doc;
    }

    public string Display { get; }

    /// <summary>
    /// Stays undisposed by this class once handed out; elements taken from Root can be read only
    /// until it is disposed.
    /// </summary>
    public JsonDocument? Document { get; }

    public JsonElement? Root => Document?.RootElement;

    /// <summary>Opens <c>content/ads/NAME</c>; null root (with one error line) when it is missing or not JSON.</summary>
    public static ConfigFile Open(ContentLibrary content, string relative)
    {
        string display = ContentLibrary.DisplayName(relative);
        if (!content.Exists(relative))
        {
            Log.Error($"{display}: not found");
            return new ConfigFile(display, null);
        }
        try
        {
            var text = content.ReadText(relative);
            var doc = JsonDocument.Parse(text, Options);
            // A top-level list or number is valid JSON but has no keys to look up, so it is
            // refused, and its document is disposed here because no caller will receive it.
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Error($"{display}: expected an object");
                doc.Dispose();
                return new ConfigFile(display, null);
            }
            return new ConfigFile(display, doc);
        }
        catch (JsonException e)
        {
            Log.Error($"{display}: not valid JSON: {e.Message}");
        }
        catch (IOException e)
        {
            Log.Error($"{display}: cannot be read: {e.Message}");
        }
        return new ConfigFile(display, null);
    }

    public void Error(string path, string message) => Log.Error($"{Display}: {path}: {message}");

    public static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => $"\"{Trim(e.GetString()!)}\"",
        JsonValueKind.Number => e.GetRawText(),
        JsonValueKind.True or JsonValueKind.False => e.GetRawText(),
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        _ => e.ValueKind.ToString(),
    };

    private static string Trim(string s) => s.Length > 40 ? s[..40] + "..." : s;

    /// <summary>
    /// An absent key gives the fallback silently, and the fallback itself is not range-checked.
    /// Both limits are inclusive: with 0 to 1, a value of 1 passes, while 1.5 is logged and
    /// replaced.
    /// </summary>
    public float Number(JsonElement obj, string key, string path, float fallback, float min, float max)
    {
        if (!obj.TryGetProperty(key, out var v))
        {
            return fallback;
        }
        // The kind is tested first because TryGetSingle throws on anything but a number. A literal
        // too large for a float can come back as infinity, which IsFinite rejects.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) && float.IsFinite(f) && f >= min && f <= max)
        {
            return f;
        }
        // The invariant culture keeps a decimal point in the limits whatever the machine's locale.
        Error($"{path}.{key}", string.Create(CultureInfo.InvariantCulture, $"expected a number from {min} to {max}, found {Describe(v)}"));
        return fallback;
    }

    public bool Bool(JsonElement obj, string key, string path, bool fallback)
    {
        if (!obj.TryGetProperty(key, out var v))
        {
            return fallback;
        }
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False)
        {
            return v.GetBoolean();
        }
        Error($"{path}.{key}", $"expected true or false, found {Describe(v)}");
        return fallback;
    }

    /// <summary>
    /// Null means absent or not text. An explicit JSON null is logged as the wrong kind even when
    /// the key is optional, whereas an empty string is returned as it is.
    /// </summary>
    public string? String(JsonElement obj, string key, string path, bool required)
    {
        if (!obj.TryGetProperty(key, out var v))
        {
            if (required)
            {
                Error($"{path}.{key}", "missing");
            }
            return null;
        }
        if (v.ValueKind == JsonValueKind.String)
        {
            return v.GetString();
        }
        Error($"{path}.{key}", $"expected text, found {Describe(v)}");
        return null;
    }

    /// <summary>Reports keys that are not among <paramref name="known"/> (usually a typo).</summary>
    public void CheckKeys(JsonElement obj, string path, params string[] known)
    {
        foreach (var p in obj.EnumerateObject())
        {
            // Names must match exactly, including case; "comment" is accepted in any object.
            if (p.Name != "comment" && Array.IndexOf(known, p.Name) < 0)
            {
                Error(path.Length == 0 ? p.Name : $"{path}.{p.Name}", $"unknown key (expected {string.Join(", ", known)})");
            }
        }
    }
}
