using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Rollway.Robustness.Loader;

/// <summary>
/// Makes damaged copies of scene and prefab files the way hands and tools damage them: values of the wrong kind or
/// out of range, keys deleted, renamed or added, objects duplicated (ids twice), subtrees moved between files,
/// references to nothing, hostile prefab paths, deep nesting and huge strings, and, on the raw text, truncation,
/// stray characters and repeated slices. The same seed and index always give the same copy.
/// </summary>
public sealed class SceneMutator
{
    private static readonly string[] EvilStrings =
    [
        "", "fast", "#GGGGGG", "#FF0000", "#12345", "NaN", "Infinity", "-1", "0", "null", "true", "\u0000", "../../etc/passwd",
        "ballrun/../../x", "/abs", "C:\\x", "a/b/c", "Player", "MainCamera", "cube", "sphere", "stripes", "Sandbox", "Level01",
        "center", "top-left", "Default", "UI", "Ignore Raycast", "Horizontal", "💥", "Ünïcødé", "\"quoted\"", "line\nbreak",
    ];

    private static readonly string[] EvilKeys =
    [
        "type", "id", "ref", "prefab", "component", "override", "children", "components", "position", "rotation", "scale",
        "rect", "name", "tag", "layer", "active", "static", "enabled", "target", "method", "arg", "root", "objects",
        "environment", "comment", "mass", "radius", "size", "center", "isTrigger", "isKinematic", "mesh", "material",
        "colour", "texture", "clip", "onClick", "anchor", "stretch", "pivot", "__proto__", "", " ", "Transform",
        "MeshRenderer.mesh", "Ghost/Image.colour", "a/b/c/Text.value", "Button.interactable", "/.x", "x.", ".x",
    ];

    private readonly IReadOnlyList<(string Display, string Text)> sources;
    private readonly int seed;

    public SceneMutator(IReadOnlyList<(string Display, string Text)> sources, int seed)
    {
        if (sources.Count == 0)
        {
            throw new ArgumentException("no files to mutate", nameof(sources));
        }
        this.sources = sources;
        this.seed = seed;
    }

    /// <summary>The mutant with this index: which file it came from, its text and what was done to it.</summary>
    public Mutant Make(int index)
    {
        var random = new Random(unchecked((seed * 1_000_003) + index));
        var (display, text) = sources[index % sources.Count];
        int rounds = 1 + random.Next(3);
        var done = new List<string>();
        for (int r = 0; r < rounds; r++)
        {
            // Text that an earlier round broke can only be damaged further as text.
            if (random.Next(5) != 0 && TryParse(text) is { } root)
            {
                MutateTree(root, random, done);
                text = root.ToJsonString();
            }
            else
            {
                text = MutateText(text, random, done);
            }
        }
        return new Mutant(index, display, text, string.Join("; ", done));
    }

    private static JsonNode? TryParse(string text)
    {
        try
        {
            var root = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 512 });
            // Nodes are built lazily; duplicate keys only show when walked.
            if (root is not null)
            {
                Collect(root, []);
            }
            return root;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            return null;
        }
    }

    // ---- tree mutations ----------------------------------------------------------------------------------

    private void MutateTree(JsonNode root, Random random, List<string> done)
    {
        var nodes = new List<JsonNode>();
        Collect(root, nodes);
        var target = nodes[random.Next(nodes.Count)];
        switch (random.Next(8))
        {
            case 0:
                done.Add($"replace {target.GetPath()}");
                Replace(target, Evil(random));
                break;
            case 1:
                done.Add($"delete {target.GetPath()}");
                Delete(target);
                break;
            case 2:
                if (target.Parent is JsonArray arr)
                {
                    done.Add($"duplicate {target.GetPath()}");
                    arr.Insert(random.Next(arr.Count + 1), target.DeepClone());
                }
                else
                {
                    done.Add($"replace {target.GetPath()}");
                    Replace(target, Evil(random));
                }
                break;
            case 3:
                if (target.Parent is JsonObject parent && FindKey(parent, target) is { } key)
                {
                    string renamed = random.Next(3) switch
                    {
                        0 => key + "x",
                        1 => key.Length > 0 ? char.ToUpperInvariant(key[0]) + key[1..] : "X",
                        _ => EvilKeys[random.Next(EvilKeys.Length)],
                    };
                    done.Add($"rename {target.GetPath()} to \"{renamed}\"");
                    parent.Remove(key);
                    if (!parent.ContainsKey(renamed))
                    {
                        parent[renamed] = target;
                    }
                }
                break;
            case 4:
                {
                    var other = nodes[random.Next(nodes.Count)];
                    if (other != target && !IsAncestor(target, other) && !IsAncestor(other, target))
                    {
                        done.Add($"swap {target.GetPath()} and {other.GetPath()}");
                        var a = target.DeepClone();
                        var b = other.DeepClone();
                        Replace(target, b);
                        Replace(other, a);
                    }
                    break;
                }
            case 5:
                {
                    var obj = nodes.OfType<JsonObject>().ElementAtOrDefault(random.Next(Math.Max(1, nodes.OfType<JsonObject>().Count())));
                    if (obj is not null)
                    {
                        string added = EvilKeys[random.Next(EvilKeys.Length)];
                        done.Add($"add {obj.GetPath()}.{added}");
                        obj[added] = Evil(random);
                    }
                    break;
                }
            case 6:
                {
                    // A piece of another file where this one has something else.
                    var (_, otherText) = sources[random.Next(sources.Count)];
                    var otherRoot = TryParse(otherText);
                    if (otherRoot is not null)
                    {
                        var pieces = new List<JsonNode>();
                        Collect(otherRoot, pieces);
                        var piece = pieces[random.Next(pieces.Count)];
                        done.Add($"graft {piece.GetPath()} at {target.GetPath()}");
                        Replace(target, piece.DeepClone());
                    }
                    break;
                }
            default:
                done.Add($"numbers near {target.GetPath()}");
                Replace(target, JsonValue.Create(random.Next(6) switch
                {
                    0 => 1e39,
                    1 => -1e39,
                    2 => 1e308,
                    3 => -0.0,
                    4 => random.NextDouble() * 2e9 - 1e9,
                    _ => (double)random.Next(-3, 40),
                }));
                break;
        }
    }

    private static JsonNode? Evil(Random random) => random.Next(14) switch
    {
        0 => null,
        1 => JsonValue.Create(random.Next(2) == 0),
        2 => JsonValue.Create(EvilStrings[random.Next(EvilStrings.Length)]),
        3 => JsonValue.Create(random.Next(-5, 100)),
        4 => JsonValue.Create(random.Next(2) == 0 ? 123456789012.0 : 0.5),
        5 => new JsonArray(),
        6 => new JsonObject(),
        7 => new JsonArray(JsonValue.Create(1), JsonValue.Create(2)),
        8 => new JsonArray(JsonValue.Create(1), JsonValue.Create(2), JsonValue.Create(3), JsonValue.Create(4), JsonValue.Create(5)),
        9 => new JsonObject { ["ref"] = random.Next(2) == 0 ? "nobody" : "" },
        10 => new JsonObject { ["prefab"] = EvilStrings[random.Next(EvilStrings.Length)] },
        11 => Nest(random.Next(30, 200)),
        12 => JsonValue.Create(new string('x', random.Next(2) == 0 ? 70_000 : 300)),
        _ => new JsonObject { ["ref"] = "x", ["component"] = random.Next(2) == 0 ? "RigidBody" : "Nope" },
    };

    private static JsonNode Nest(int depth)
    {
        JsonNode n = new JsonArray();
        for (int i = 0; i < depth; i++)
        {
            n = i % 2 == 0 ? new JsonArray(n) : new JsonObject { ["children"] = n };
        }
        return n;
    }

    private static void Collect(JsonNode node, List<JsonNode> into)
    {
        into.Add(node);
        switch (node)
        {
            case JsonObject o:
                foreach (var (_, v) in o)
                {
                    if (v is not null)
                    {
                        Collect(v, into);
                    }
                }
                break;
            case JsonArray a:
                foreach (var v in a)
                {
                    if (v is not null)
                    {
                        Collect(v, into);
                    }
                }
                break;
        }
    }

    private static bool IsAncestor(JsonNode maybeAncestor, JsonNode node)
    {
        for (var p = node.Parent; p is not null; p = p.Parent)
        {
            if (p == maybeAncestor)
            {
                return true;
            }
        }
        return false;
    }

    private static string? FindKey(JsonObject parent, JsonNode child)
    {
        foreach (var (k, v) in parent)
        {
            if (v == child)
            {
                return k;
            }
        }
        return null;
    }

    private static void Replace(JsonNode target, JsonNode? with)
    {
        switch (target.Parent)
        {
            case JsonObject o when FindKey(o, target) is { } key:
                o[key] = with;
                break;
            case JsonArray a:
                {
                    int i = a.IndexOf(target);
                    a[i] = with;
                    break;
                }
            default:
                break;
        }
    }

    private static void Delete(JsonNode target)
    {
        switch (target.Parent)
        {
            case JsonObject o when FindKey(o, target) is { } key:
                o.Remove(key);
                break;
            case JsonArray a:
                a.Remove(target);
                break;
            default:
                break;
        }
    }

    // ---- text mutations ----------------------------------------------------------------------------------

    private static string MutateText(string text, Random random, List<string> done)
    {
        if (text.Length == 0)
        {
            return "{";
        }
        int at = random.Next(text.Length);
        switch (random.Next(5))
        {
            case 0:
                done.Add($"truncate at {at}");
                return text[..at];
            case 1:
                {
                    const string stray = ",}]{[\":\\0-e.\u0001 ";
                    char c = stray[random.Next(stray.Length)];
                    done.Add($"insert '{c}' at {at}");
                    return text.Insert(at, c.ToString());
                }
            case 2:
                {
                    int len = Math.Min(text.Length - at, 1 + random.Next(40));
                    done.Add($"cut {len} at {at}");
                    return text.Remove(at, len);
                }
            case 3:
                {
                    int len = Math.Min(text.Length - at, 1 + random.Next(400));
                    done.Add($"repeat {len} at {at}");
                    var sb = new StringBuilder(text);
                    sb.Insert(at, text.Substring(at, len), 1 + random.Next(4));
                    return sb.ToString();
                }
            default:
                {
                    var chars = text.ToCharArray();
                    chars[at] = (char)random.Next(0x20, 0x7F);
                    done.Add($"overwrite {at} with '{chars[at]}'");
                    return new string(chars);
                }
        }
    }
}
