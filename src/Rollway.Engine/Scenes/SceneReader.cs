using System.Text.Json;
using Rollway.Engine.Audio;
using Rollway.Engine.Hosting;

namespace Rollway.Engine.Scenes;

/// <summary>
/// Reads scene and prefab files into detached object trees with their level data bound. Two passes: the first
/// makes every object and component (so references may point forward), the second sets fields and resolves
/// references and bound listeners. Any problem throws a <see cref="SceneLoadException"/> that names the file,
/// the JSON path and what was expected, and nothing of the file is placed.
/// </summary>
public sealed partial class SceneReader
{
    public const int MaxFileBytes = 8 * 1024 * 1024;

    /// <summary>The objects one file may expand to, the trees of its prefab instances included.</summary>
    public const int MaxObjects = 50_000;

    /// <summary>Prefabs within prefabs, this many deep at most (each level is a nested read).</summary>
    public const int MaxPrefabNesting = 16;

    public const int MaxDepth = 64;
    public const int MaxListLength = 100_000;

    private static readonly JsonDocumentOptions JsonOptions = new()
    {
        MaxDepth = MaxDepth,
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private readonly GameRuntime? runtime;
    private readonly ContentLibrary content;
    private readonly AudioClipLibrary clips;
    private readonly List<string> prefabStack = [];

    public SceneReader(GameRuntime runtime)
    {
        this.runtime = runtime;
        content = runtime.Content;
        clips = runtime.Audio.Clips;
    }

    /// <summary>A reader without a runtime (tools and fuzzing).</summary>
    public SceneReader(ContentLibrary content, AudioClipLibrary clips)
    {
        this.content = content;
        this.clips = clips;
    }

    /// <summary>Reads <c>content/scenes/NAME.scene.json</c>; the name must be in the build list.</summary>
    public SceneData ReadScene(string name)
    {
        string rel = $"scenes/{name}.scene.json";
        string display = ContentLibrary.DisplayName(rel);
        if (!BuildList.IsValidName(name) || !content.BuildList.Contains(name))
        {
            throw new SceneLoadException(display, "", $"scene {name} is not in content/build.json");
        }
        return ReadSceneText(display, ReadFile(rel, display), name);
    }

    /// <summary>Reads a scene from text (the fuzzer and tests use this directly).</summary>
    public SceneData ReadSceneText(string displayFile, string json, string sceneName)
    {
        using var doc = Parse(displayFile, json);
        var root = doc.RootElement;
        var ctx = new Ctx(displayFile);
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw ctx.Error("", "expected an object with \"objects\"", root);
        }
        var env = new SceneEnvironment();
        JsonElement? objects = null;
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case "objects":
                    objects = p.Value;
                    break;
                case "environment":
                    ctx.Pending.Add(() => BindObject(env, p.Value, "environment", ctx));
                    break;
                case "comment":
                    break;
                default:
                    throw ctx.Error(p.Name, "unknown key (expected objects, environment)");
            }
        }
        if (objects is not { ValueKind: JsonValueKind.Array } arr)
        {
            throw ctx.Error("objects", "expected a list of objects", objects);
        }
        var roots = new List<SceneObject>();
        int i = 0;
        foreach (var e in arr.EnumerateArray())
        {
            roots.Add(BuildObject(e, $"objects[{i}]", null, ctx));
            i++;
        }
        foreach (var bind in ctx.Pending)
        {
            bind();
        }
        return new SceneData(sceneName, roots, env);
    }

    /// <summary>Reads <c>content/prefabs/PATH.prefab.json</c> into a detached template tree.</summary>
    public SceneObject ReadPrefab(string path) => ReadPrefabNested(path).Template;

    /// <summary>The template and how many prefabs deep it goes (1 for a prefab that uses none).</summary>
    internal (SceneObject Template, int Nesting) ReadPrefabNested(string path)
    {
        string rel = $"prefabs/{path}.prefab.json";
        string display = ContentLibrary.DisplayName(rel);
        if (!ContentLibrary.IsSafeRelative(rel))
        {
            throw new SceneLoadException(display, "", "not a prefab path");
        }
        if (prefabStack.Contains(path))
        {
            throw new SceneLoadException(display, "", $"prefab {path} includes itself ({string.Join(" → ", prefabStack)} → {path})");
        }
        if (prefabStack.Count >= MaxPrefabNesting)
        {
            throw new SceneLoadException(display, "", $"prefabs nested more than {MaxPrefabNesting} deep ({prefabStack[0]} → … → {path})");
        }
        prefabStack.Add(path);
        try
        {
            return ReadPrefabTemplate(display, ReadFile(rel, display));
        }
        finally
        {
            prefabStack.RemoveAt(prefabStack.Count - 1);
        }
    }

    public SceneObject ReadPrefabText(string displayFile, string json) => ReadPrefabTemplate(displayFile, json).Template;

    private (SceneObject Template, int Nesting) ReadPrefabTemplate(string displayFile, string json)
    {
        using var doc = Parse(displayFile, json);
        var ctx = new Ctx(displayFile) { IsPrefab = true };
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw ctx.Error("", "expected an object with \"root\"", root);
        }
        SceneObject? built = null;
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case "root":
                    built = BuildObject(p.Value, "root", null, ctx);
                    break;
                case "comment":
                    break;
                default:
                    throw ctx.Error(p.Name, "unknown key (expected root)");
            }
        }
        if (built is null)
        {
            throw ctx.Error("root", "expected the prefab's root object");
        }
        foreach (var bind in ctx.Pending)
        {
            bind();
        }
        return (built, ctx.Nesting + 1);
    }

    private string ReadFile(string rel, string display)
    {
        string path;
        try
        {
            path = content.PathOf(rel);
        }
        catch (ArgumentException)
        {
            throw new SceneLoadException(display, "", "not a content path");
        }
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                throw new SceneLoadException(display, "", "file not found");
            }
            if (info.Length > MaxFileBytes)
            {
                throw new SceneLoadException(display, "", $"file is {info.Length} bytes; at most {MaxFileBytes} are read");
            }
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SceneLoadException(display, "", $"cannot be read ({e.Message})");
        }
    }

    private static JsonDocument Parse(string display, string json)
    {
        if (json.Length > MaxFileBytes)
        {
            throw new SceneLoadException(display, "", $"file is longer than {MaxFileBytes} characters");
        }
        try
        {
            return JsonDocument.Parse(json, JsonOptions);
        }
        catch (JsonException e)
        {
            string where = e.LineNumber is { } line ? $"line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}: " : "";
            string reason = OneLine(e.Message.Split(" Path:")[0].Split(" LineNumber:")[0]);
            // The parser's quote is cut short by OneLine, unless the quoted text holds an apostrophe of its own.
            if (reason.Length > 200)
            {
                reason = reason[..200] + "…";
            }
            throw new SceneLoadException(display, "", $"{where}not valid JSON ({reason})");
        }
    }
}
