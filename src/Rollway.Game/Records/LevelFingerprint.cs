using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text.Json;
using Rollway.Engine.Physics;
using Rollway.Engine.Scenes;

namespace Rollway.Game.Records;

/// <summary>
/// Hashes of the content a level's run depends on, so a replay of a changed level is refused and never mis-played:
/// the scene (its file and every prefab it names, all the way down), the physics settings (content/physics.json), the
/// controls (content/input.json, which turn keys into axes) and, for a run a bot drove, the bot's route. Models and
/// textures are not in it. Each hash is the first 8 bytes of a SHA-256; 0 stands for "none" (no route).
/// </summary>
public readonly record struct LevelFingerprint(ulong Scene, ulong Physics, ulong Controls, ulong Route)
{
    private const string ControlsFile = "input.json";

    /// <summary>Hashes the level as the content folder holds it now; a missing scene file throws <see cref="SceneLoadException"/>.</summary>
    public static LevelFingerprint Of(ContentLibrary content, string scene)
    {
        string scenePath = $"scenes/{scene}.scene.json";
        if (!content.Exists(scenePath))
        {
            throw new SceneLoadException($"{ContentLibrary.DisplayName(scenePath)}: no such scene file");
        }
        return new LevelFingerprint(SceneHash(content, scenePath), FileHash(content, PhysicsSettings.FileName), FileHash(content, ControlsFile),
            FileHash(content, Routes.Route.PathFor(scene)));
    }

    /// <summary>The same fingerprint without the route (a run the player drove does not depend on it).</summary>
    public LevelFingerprint WithoutRoute() => this with { Route = 0 };

    /// <summary>What differs between a recorded fingerprint and this one, in a phrase per part ("the scene file or a prefab it uses"), or null when none.</summary>
    public string? Difference(LevelFingerprint recorded)
    {
        if (recorded.Scene != Scene)
        {
            return $"the level changed since it was recorded (scene hash {recorded.Scene:x16} in the replay, {Scene:x16} now)";
        }
        if (recorded.Physics != Physics)
        {
            return $"the physics settings changed since it was recorded (content/physics.json hash {recorded.Physics:x16} in the replay, {Physics:x16} now)";
        }
        if (recorded.Controls != Controls)
        {
            return $"the controls changed since it was recorded (content/input.json hash {recorded.Controls:x16} in the replay, {Controls:x16} now)";
        }
        if (recorded.Route != Route)
        {
            return $"the bot's route changed since it was recorded (route hash {recorded.Route:x16} in the replay, {Route:x16} now)";
        }
        return null;
    }

    private static ulong FileHash(ContentLibrary content, string relative) =>
        content.Exists(relative) ? Fold(SHA256.HashData(content.ReadBytes(relative))) : 0;

    /// <summary>The scene file and every prefab it names (a prefab's own prefabs too), each once, in name order.</summary>
    private static ulong SceneHash(ContentLibrary content, string scenePath)
    {
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        var queue = new Queue<string>();
        queue.Enqueue(scenePath);
        while (queue.Count > 0)
        {
            string rel = queue.Dequeue();
            if (files.ContainsKey(rel) || !content.Exists(rel))
            {
                continue;
            }
            var bytes = content.ReadBytes(rel);
            files[rel] = bytes;
            try
            {
                using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 256 });
                Prefabs(doc.RootElement, queue);
            }
            catch (JsonException)
            {
                // A file the loader would refuse anyway: its bytes are hashed all the same.
            }
        }
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Span<byte> length = stackalloc byte[8];
        foreach (var (name, bytes) in files)
        {
            sha.AppendData(System.Text.Encoding.UTF8.GetBytes(name));
            BinaryPrimitives.WriteInt64LittleEndian(length, bytes.Length);
            sha.AppendData(length);
            sha.AppendData(bytes);
        }
        return Fold(sha.GetHashAndReset());
    }

    private static void Prefabs(JsonElement e, Queue<string> into)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    if (p.NameEquals("prefab") && p.Value.ValueKind == JsonValueKind.String && p.Value.GetString() is { Length: > 0 } name
                        && ContentLibrary.IsSafeRelative(name))
                    {
                        into.Enqueue($"prefabs/{name}.prefab.json");
                    }
                    else
                    {
                        Prefabs(p.Value, into);
                    }
                }
                break;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray())
                {
                    Prefabs(item, into);
                }
                break;
        }
    }

    private static ulong Fold(ReadOnlySpan<byte> hash) => BinaryPrimitives.ReadUInt64LittleEndian(hash);
}
