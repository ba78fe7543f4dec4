/*
 * Builds one damaged copy per index. Make picks a source and runs one to three rounds on its text:
 * a round either parses the text, edits one spot in the tree and writes it back as JSON, or edits
 * the raw characters. One Random, made afresh in Make from seed and index, is passed through every
 * helper, so adding, removing or reordering a draw changes all the later choices for that copy.
 * The helpers edit the tree in place and append a description to a shared list that ends up in the
 * Mutant. Grafts and prefab lookups read the sources again and leave them as they are.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Rollway.Robustness.Loader;

/// <summary>
/// Makes damaged copies of scene and prefab files the way hands and tools damage them: values of the wrong kind or
/// out of range, keys deleted, renamed or added, objects duplicated (ids twice), subtrees moved between files,
/// references to nothing, hostile prefab paths, deep nesting and huge strings, values handed to the physics library
/// pushed to and past their limits, and, on the raw text, truncation, stray characters and repeated slices. The same
/// seed and index always give the same copy.
/// </summary>
public sealed class SceneMutator
{
    /// <summary>
    /// Evil draws from these both as plain string values and as prefab names. The draw is an index
    /// into the array, so adding or moving entries changes what a given seed and index produce.
    /// </summary>
    private static readonly string[] EvilStrings =
    [
        "", "fast", "#GGGGGG", "#FF0000", "#12345", "NaN", "Infinity", "-1", "0", "null", "true", "\u0000", "../../etc/passwd",
        "ballrun/../../x", "/abs", "C:\\x", "a/b/c", "Player", "MainCamera", "cube", "sphere", "stripes", "Sandbox", "Level01",
        "center", "top-left", "Default", "UI", "Ignore Raycast", "Horizontal", "💥", "Ünïcødé", "\"quoted\"", "line\nbreak",
    ];

    /// <summary>
    /// Used as new names in a rename and as keys to add. Many can already be present in the object
    /// they are put on, so a rename may collide and an add may overwrite.
    /// </summary>
    private static readonly string[] EvilKeys =
    [
        "type", "id", "ref", "prefab", "component", "override", "children", "components", "position", "rotation", "scale",
        "rect", "name", "tag", "layer", "active", "static", "enabled", "target", "method", "arg", "root", "objects",
        "environment", "comment", "mass", "radius", "size", "center", "isTrigger", "isKinematic", "mesh", "material",
        "colour", "texture", "clip", "onClick", "anchor", "stretch", "pivot", "__proto__", "", " ", "Transform",
        "MeshRenderer.mesh", "Ghost/Image.colour", "a/b/c/Text.value", "Button.interactable", "/.x", "x.", ".x",
    ];

    /// <summary>The keys of bodies and colliders that reach the physics library, and whether each is a vector.</summary>
    private static readonly (string Type, string Key, bool Vector)[] PhysicsKeys =
    [
        ("RigidBody", "mass", false), ("RigidBody", "drag", false), ("RigidBody", "angularDrag", false),
        ("RigidBody", "velocity", true), ("RigidBody", "angularVelocity", true),
        ("Collider", "friction", false), ("Collider", "bounciness", false), ("Collider", "center", true),
        ("BoxCollider", "size", true), ("SphereCollider", "radius", false),
        ("CapsuleCollider", "radius", false), ("CapsuleCollider", "height", false),
    ];

    /// <summary>Around the limits (1e-6 to 1e9 kg, 0 to 100 friction, 1e6 m, 1e5 m/s …) and past them.</summary>
    private static readonly double[] NearLimits =
    [
        1e-7, 1e-6, 0, -0.0, -1, 1e-3, 1, 1.01, 100, 100.5, 1000, 1001, 1e4, 1.0001e4, 1e5, 1.00001e5,
        1e6, 1000001, 1e9, 1.01e9, 1e12, 1e20,
    ];

    /// <summary>The float's ends, where the physics library throws or goes NaN (a mass of 1e-45 or 3e38 once did).</summary>
    private static readonly double[] FloatEnds = [1e-45, 1e-38, 3e38, -3e38, 3.5e38];

    /// <summary>
    /// The display name matters as well as the text: PhysicsTypesOfRoot finds a prefab by comparing
    /// it with a content path.
    /// </summary>
    private readonly IReadOnlyList<(string Display, string Text)> sources;
    private readonly int seed;

    /// <summary>
    /// The list is kept, not copied, so its contents and order must stay the same for as long as
    /// copies are expected to repeat.
    /// </summary>
    public SceneMutator(IReadOnlyList<(string Display, string Text)> sources, int seed)
    {
        // Make takes the index modulo the count, which would divide by zero on an empty list.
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
        // Spreads the seeds 1,000,003 apart so that neighbouring seeds do not share copies at
        // small indices: seed 2 and index 5 give 2,000,011. Overflow simply wraps, so large seeds
        // are fine.
        var random = new Random(unchecked((seed * 1_000_003) + index));
        // Goes round the sources in turn: with three of them, index 7 takes the one at position 1.
        // The index must not be negative, as the remainder would be negative too.
        var (display, text) = sources[index % sources.Count];
        // Next(3) gives 0 to 2, so there are one to three rounds, each working on the result of
        // the one before.
        int rounds = 1 + random.Next(3);
        var done = new List<string>();
        for (int r = 0; r < rounds; r++)
        {
            // Text that an earlier round broke can only be damaged further as text.
            if (random.Next(5) != 0 && TryParse(text) is { } root)
            {
                MutateTree(root, random, done);
                // Writing the tree back drops comments, trailing commas and the original layout,
                // so a later text round works on compact JSON.
                text = root.ToJsonString();
            }
            else
            {
                // Reached by one draw in five, and whenever the text does not parse or is just the
                // JSON literal null.
                text = MutateText(text, random, done);
            }
        }
        return new Mutant(index, display, text, string.Join("; ", done));
    }

    /// <summary>
    /// Gives null for text that is not usable JSON. Make then edits it as text, a graft is skipped,
    /// and a prefab lookup moves on to the next source.
    /// </summary>
    private static JsonNode? TryParse(string text)
    {
        try
        {
            // The depth limit is raised from the default of 64 because Nest alone can add up to
            // 200 levels, and a later round has to be able to parse them again.
            var root = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 512 });
            // Nodes are built lazily; duplicate keys only show when walked.
            if (root is not null)
            {
                // The collected list is thrown away; only the walk counts. It brings a duplicate
                // key's ArgumentException up here, where it is caught, and not in the middle of
                // MutateTree.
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
        // Taken once, before the edit. It holds the root, so it is never empty, but no JSON nulls,
        // since those have no node to point at.
        var nodes = new List<JsonNode>();
        Collect(root, nodes);
        // This can be the root. It has no parent, so Replace and Delete leave it in place.
        var target = nodes[random.Next(nodes.Count)];
        // Cases 0 to 6 and 9 get one draw in ten each and the physics values get two; when there
        // is nothing physical to change, those two fall through to the default.
        switch (random.Next(10))
        {
            case 0:
                // The path is read before the edit, because a node taken out of its tree can no
                // longer say where it was.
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
                    // The upper bound is Count + 1 so that the copy can also land at the end: an
                    // array of three offers positions 0 to 3. A clone is needed because a node can
                    // have only one parent, and any id inside it is now there twice.
                    arr.Insert(random.Next(arr.Count + 1), target.DeepClone());
                }
                else
                {
                    // Outside an array there is no position to insert a second copy at, so the
                    // value is replaced.
                    done.Add($"replace {target.GetPath()}");
                    Replace(target, Evil(random));
                }
                break;
            case 3:
                // Only a value held directly by an object has a key to rename; for an array
                // element or the root this round changes nothing.
                if (target.Parent is JsonObject parent && FindKey(parent, target) is { } key)
                {
                    // "mass" becomes "massx", "Mass" or one of EvilKeys. The length check keeps
                    // key[0] from failing on an empty key.
                    string renamed = random.Next(3) switch
                    {
                        0 => key + "x",
                        1 => key.Length > 0 ? char.ToUpperInvariant(key[0]) + key[1..] : "X",
                        _ => EvilKeys[random.Next(EvilKeys.Length)],
                    };
                    done.Add($"rename {target.GetPath()} to \"{renamed}\"");
                    // The removal has to come first: it frees the node from its parent, and a node
                    // that still has one cannot be assigned again.
                    parent.Remove(key);
                    // When the new name is taken, the value already there stays and the renamed
                    // one is lost, so the rename acts as a deletion. Otherwise the value moves to
                    // the end of the object.
                    if (!parent.ContainsKey(renamed))
                    {
                        parent[renamed] = target;
                    }
                }
                break;
            case 4:
                {
                    var other = nodes[random.Next(nodes.Count)];
                    // Neither node may contain the other: replacing the outer one would detach the
                    // inner one, and the second Replace would then edit a piece no longer in the
                    // tree. This also rules out the root, which contains everything else.
                    if (other != target && !IsAncestor(target, other) && !IsAncestor(other, target))
                    {
                        done.Add($"swap {target.GetPath()} and {other.GetPath()}");
                        // Both copies are made before either replacement, as the originals still
                        // have parents and cannot be attached elsewhere.
                        var a = target.DeepClone();
                        var b = other.DeepClone();
                        Replace(target, b);
                        Replace(other, a);
                    }
                    break;
                }
            case 5:
                {
                    // Picks evenly among the objects. If the tree has none, the draw is 0 and
                    // ElementAtOrDefault gives null, so nothing is changed.
                    var obj = nodes.OfType<JsonObject>().ElementAtOrDefault(random.Next(Math.Max(1, nodes.OfType<JsonObject>().Count())));
                    if (obj is not null)
                    {
                        string added = EvilKeys[random.Next(EvilKeys.Length)];
                        done.Add($"add {obj.GetPath()}.{added}");
                        // Overwrites the value if the object already has this key, so adding
                        // "mass" to a body that has one replaces its mass.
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
                        // The piece belongs to the other tree, possibly as its root, so a clone is
                        // attached.
                        Replace(target, piece.DeepClone());
                    }
                    break;
                }
            case 7 or 8:
                // A false result comes before anything is edited or described, so the default case
                // can still make this round's one change.
                if (PushPhysicsValue(nodes, random, done))
                {
                    break;
                }
                goto default;
            default:
                done.Add($"numbers near {target.GetPath()}");
                // 1e39 is finite as a double but past the largest float, about 3.4e38; 1e308 is
                // close to the double's own end. The random case covers -1e9 up to 1e9, so a draw
                // of 0.75 gives 5e8, and the last one gives whole numbers from -3 to 39.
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

    /// <summary>
    /// Sets a value the loader hands to the physics library (a body's or collider's key, an object's scale, a
    /// prefab instance's override of a mass) to one near or past its limit; false when the file has none of those.
    /// </summary>
    private bool PushPhysicsValue(List<JsonNode> nodes, Random random, List<string> done)
    {
        var components = nodes.OfType<JsonObject>()
            .Where(static o => o["type"] is JsonValue t && t.TryGetValue(out string? name) && (name == "RigidBody" || name.EndsWith("Collider", StringComparison.Ordinal)))
            .ToList();
        // Scene objects are recognised by the keys they carry, as they need not have a type.
        var objects = nodes.OfType<JsonObject>().Where(static o => o.ContainsKey("components") || o.ContainsKey("children") || o.ContainsKey("prefab")).ToList();
        // Half the draws come from the five float ends, which would be rare if both lists were
        // pooled.
        double extreme = random.Next(2) == 0 ? FloatEnds[random.Next(FloatEnds.Length)] : NearLimits[random.Next(NearLimits.Length)];
        // Three draws in five aim at a component, one at a scale and one at a prefab override.
        // When a guard finds no candidates, the draw goes to the override case.
        switch (random.Next(5))
        {
            case < 3 when components.Count > 0:
                {
                    // Bodies first: a body's mass and velocities go straight into the step.
                    var bodies = components.Where(static c => (string?)c["type"] == "RigidBody").ToList();
                    // With one body and three colliders the body is chosen 5 times in 8: half
                    // outright, plus a quarter of the other half.
                    var c = bodies.Count > 0 && random.Next(2) == 0 ? bodies[random.Next(bodies.Count)] : components[random.Next(components.Count)];
                    string type = (string)c["type"]!;
                    // A collider gets the rows of its own type plus the shared "Collider" rows, so
                    // a BoxCollider has four keys: friction, bounciness, center and size. A
                    // collider type without rows of its own still gets the shared three.
                    var keys = PhysicsKeys.Where(k => type == k.Type || (k.Type == "Collider" && type.EndsWith("Collider", StringComparison.Ordinal))).ToArray();
                    if (keys.Length == 0)
                    {
                        return false;
                    }
                    // For a body keys[0] is the mass, which relies on that row staying first in
                    // PhysicsKeys. It is picked 3 times in 5: half outright, plus one in five of
                    // the rest.
                    var (_, key, vector) = type == "RigidBody" && random.Next(2) == 0 ? keys[0] : keys[random.Next(keys.Length)];
                    done.Add($"physics {c.GetPath()}.{key} = {extreme:R}");
                    // Sets the key whether or not the component had it, so a default left out of
                    // the file can be pushed too.
                    c[key] = vector ? Vector(extreme, random) : JsonValue.Create(extreme);
                    return true;
                }
            case 3 when objects.Count > 0:
                {
                    var o = objects[random.Next(objects.Count)];
                    done.Add($"physics {o.GetPath()}.scale = {extreme:R}");
                    // Scale is written in both shapes, a single number or three.
                    o["scale"] = random.Next(2) == 0 ? JsonValue.Create(extreme) : Vector(extreme, random);
                    return true;
                }
            default:
                {
                    // An instance of a prefab whose root is a body or has a collider: override one of its keys.
                    var choices = objects
                        .Select(o => (Instance: o, Types: o["prefab"] is JsonValue p && p.TryGetValue(out string? name) ? PhysicsTypesOfRoot(name) : []))
                        .Where(static x => x.Types.Count > 0)
                        .ToList();
                    // No object here names a source prefab with a body or collider on its root.
                    if (choices.Count == 0)
                    {
                        return false;
                    }
                    var bodies = choices.Where(static x => x.Types.Contains("RigidBody")).ToList();
                    var (instance, types) = bodies.Count > 0 && random.Next(2) == 0 ? bodies[random.Next(bodies.Count)] : choices[random.Next(choices.Count)];
                    // Leans towards the body again, as its mass and velocities are the values of
                    // most interest; otherwise any type on the root may be drawn.
                    string type = types.Contains("RigidBody") && random.Next(2) == 0 ? "RigidBody" : types[random.Next(types.Count)];
                    var keys = PhysicsKeys.Where(k => type == k.Type || (k.Type == "Collider" && type.EndsWith("Collider", StringComparison.Ordinal))).ToArray();
                    var (_, key, vector) = type == "RigidBody" && random.Next(2) == 0 ? keys[0] : keys[random.Next(keys.Length)];
                    done.Add($"physics {instance.GetPath()}.override {type}.{key} = {extreme:R}");
                    // An existing override object is extended, so its other entries survive; a
                    // missing one, or a value of another kind, gives way to a new object.
                    var overrides = instance["override"] as JsonObject ?? new JsonObject();
                    overrides[$"{type}.{key}"] = vector ? Vector(extreme, random) : JsonValue.Create(extreme);
                    instance["override"] = overrides;
                    return true;
                }
        }
    }

    /// <summary>The body and collider types on the root of one of the source prefabs (none for another name).</summary>
    private List<string> PhysicsTypesOfRoot(string prefab)
    {
        // Must match the display name exactly, forward slashes included: the prefab "a/b" is
        // looked for as "content/prefabs/a/b.prefab.json".
        string display = $"content/prefabs/{prefab}.prefab.json";
        foreach (var (d, text) in sources)
        {
            if (d == display && TryParse(text)?["root"]?["components"] is JsonArray components)
            {
                // Entries without a string type become "" and are filtered out. Repeated types are
                // kept, so a root with two box colliders offers that type twice to the draw.
                return components
                    .Select(static c => c?["type"] is JsonValue t && t.TryGetValue(out string? name) ? name : "")
                    .Where(static n => n == "RigidBody" || n.EndsWith("Collider", StringComparison.Ordinal))
                    .ToList();
            }
        }
        return [];
    }

    /// <summary>The extreme in every component, or in one of three.</summary>
    private static JsonArray Vector(double extreme, Random random) => random.Next(2) == 0
        ? new JsonArray(JsonValue.Create(extreme), JsonValue.Create(extreme), JsonValue.Create(extreme))
        : new JsonArray(JsonValue.Create(1.0), JsonValue.Create(extreme), JsonValue.Create(-1.0));

    /// <summary>
    /// Each of the 14 kinds is equally likely and is built afresh, so the result has no parent and
    /// can be attached directly. Null is stored as a JSON null. The arrays hold zero, two or five
    /// numbers, never the three that Vector writes.
    /// </summary>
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

    /// <summary>
    /// Wraps an empty array from the inside out, in turn in an array and in an object with
    /// "children". Depth 2 gives {"children":[[]]}, which is three levels, one more than the depth.
    /// </summary>
    private static JsonNode Nest(int depth)
    {
        JsonNode n = new JsonArray();
        for (int i = 0; i < depth; i++)
        {
            n = i % 2 == 0 ? new JsonArray(n) : new JsonObject { ["children"] = n };
        }
        return n;
    }

    /// <summary>
    /// Adds a node before its children and recurses, so the stack grows with the depth of the tree.
    /// Reading the children also makes lazily built nodes appear, which TryParse depends on.
    /// </summary>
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

    /// <summary>
    /// Climbs from the node's parent, so a node does not count as its own ancestor; the swap tests
    /// for that separately.
    /// </summary>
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

    /// <summary>
    /// Compares by reference, not by value, so two keys that both hold 1 are told apart. Null means
    /// the child is not held directly by this object.
    /// </summary>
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

    /// <summary>
    /// The new value must not have a parent yet, which is why callers pass a clone or a fresh node.
    /// Setting it detaches the target.
    /// </summary>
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
                // The elements after it move up by one, so no null is left in the gap.
                a.Remove(target);
                break;
            default:
                break;
        }
    }

    // ---- text mutations ----------------------------------------------------------------------------------

    private static string MutateText(string text, Random random, List<string> done)
    {
        // An earlier round can empty the text by truncating at 0, and the edits below need at
        // least one character. The lone brace does not parse, so later rounds stay on the text
        // route.
        if (text.Length == 0)
        {
            return "{";
        }
        // Counts UTF-16 units, so an edit can fall between the two halves of an emoji.
        int at = random.Next(text.Length);
        switch (random.Next(5))
        {
            case 0:
                done.Add($"truncate at {at}");
                // Keeps the first characters up to this position; 0 leaves nothing.
                return text[..at];
            case 1:
                {
                    // Mostly characters that mean something to a JSON parser, plus a control
                    // character that JSON forbids unescaped inside strings.
                    const string stray = ",}]{[\":\\0-e.\u0001 ";
                    char c = stray[random.Next(stray.Length)];
                    done.Add($"insert '{c}' at {at}");
                    return text.Insert(at, c.ToString());
                }
            case 2:
                {
                    // Removes 1 to 40 characters but stops at the end: at 90 in a text of 100, a
                    // draw of 30 cuts 10.
                    int len = Math.Min(text.Length - at, 1 + random.Next(40));
                    done.Add($"cut {len} at {at}");
                    return text.Remove(at, len);
                }
            case 3:
                {
                    int len = Math.Min(text.Length - at, 1 + random.Next(400));
                    done.Add($"repeat {len} at {at}");
                    var sb = new StringBuilder(text);
                    // Inserts one to four copies in front of the slice, which itself stays, so it
                    // then appears two to five times in a row.
                    sb.Insert(at, text.Substring(at, len), 1 + random.Next(4));
                    return sb.ToString();
                }
            default:
                {
                    var chars = text.ToCharArray();
                    // Printable ASCII only, from the space to the tilde, as the upper bound is
                    // excluded. The draw can hit the character already there and leave the text
                    // unchanged.
                    chars[at] = (char)random.Next(0x20, 0x7F);
                    done.Add($"overwrite {at} with '{chars[at]}'");
                    return new string(chars);
                }
        }
    }
}
