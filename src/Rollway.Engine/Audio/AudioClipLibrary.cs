/*
 * Parses the clip catalogue once into a dictionary keyed by clip name and then answers lookups
 * from memory. Load is the way in: it checks each entry field by field, builds one AudioClip per
 * name and hands the finished dictionary to the private constructor. Nothing here changes the
 * dictionary afterwards. A bad entry fails the whole load, so no partly filled library is
 * returned.
 */
using System.Text.Json;
using Rollway.Engine.Scenes;

namespace Rollway.Engine.Audio;

/// <summary>Every sound clip the game knows, read from <c>content/audio/clips.json</c>.</summary>
public sealed class AudioClipLibrary
{
    private const string File = "audio/clips.json";
    private readonly Dictionary<string, AudioClip> clips;

    private AudioClipLibrary(Dictionary<string, AudioClip> clips) => this.clips = clips;

    public IReadOnlyCollection<AudioClip> All => clips.Values;

    /// <summary>
    /// Names match case-sensitively; an unknown one gives null here, while Get throws.
    /// </summary>
    public AudioClip? Find(string name) => clips.GetValueOrDefault(name);

    public AudioClip Get(string name) => Find(name) ?? throw new KeyNotFoundException($"unknown sound clip \"{name}\"");

    public static AudioClipLibrary Empty() => new([]);

    public static AudioClipLibrary Load(ContentLibrary content)
    {
        string display = ContentLibrary.DisplayName(File);
        if (!content.Exists(File))
        {
            // A missing catalogue is not an error: Find then returns null for any name.
            return Empty();
        }
        try
        {
            using var doc = JsonDocument.Parse(content.ReadText(File), new JsonDocumentOptions { MaxDepth = 8, CommentHandling = JsonCommentHandling.Skip });
            if (!doc.RootElement.TryGetProperty("clips", out var root) || root.ValueKind != JsonValueKind.Object)
            {
                throw new SceneLoadException(display, "clips", "expected an object of clips by name");
            }
            var map = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
            foreach (var p in root.EnumerateObject())
            {
                string path = $"clips.{p.Name}";
                if (p.Value.ValueKind != JsonValueKind.Object)
                {
                    throw new SceneLoadException(display, path, "expected an object");
                }
                // Zero marks a length not yet read; the check after the loop relies on it.
                float seconds = 0;
                // Without a "synth" field, the clip's own name serves as the recipe name.
                string synth = p.Name;
                bool loop = false;
                var parameters = new Dictionary<string, float>(StringComparer.Ordinal);
                foreach (var f in p.Value.EnumerateObject())
                {
                    switch (f.Name)
                    {
                        case "seconds" when f.Value.ValueKind == JsonValueKind.Number && f.Value.GetDouble() is > 0 and <= 60:
                            seconds = (float)f.Value.GetDouble();
                            break;
                        case "synth" when f.Value.ValueKind == JsonValueKind.String:
                            synth = f.Value.GetString()!;
                            break;
                        case "loop" when f.Value.ValueKind is JsonValueKind.True or JsonValueKind.False:
                            loop = f.Value.GetBoolean();
                            break;
                        // Excluding the three known names keeps a bad one from passing as a
                        // parameter: "seconds": 90 fails the range test above, is skipped here and
                        // reaches the default, which throws.
                        case not ("seconds" or "synth" or "loop") when f.Value.ValueKind == JsonValueKind.Number && double.IsFinite(f.Value.GetDouble()):
                            parameters[f.Name] = (float)f.Value.GetDouble();
                            break;
                        default:
                            throw new SceneLoadException(display, $"{path}.{f.Name}", $"unexpected value {f.Value.GetRawText()}");
                    }
                }
                // Catches an absent length, and also one so small that it becomes 0 as a float,
                // such as 1e-60.
                if (seconds <= 0)
                {
                    throw new SceneLoadException(display, $"{path}.seconds", "expected a length in seconds (0 to 60)");
                }
                // If a name occurs twice, the later entry replaces the earlier.
                map[p.Name] = new AudioClip(p.Name, seconds, synth, loop, parameters);
            }
            return new AudioClipLibrary(map);
        }
        catch (JsonException e)
        {
            throw new SceneLoadException(display, "", $"not valid JSON ({e.Message})");
        }
    }
}
