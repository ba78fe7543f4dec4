/*
 * Turns the JSON of one scene object into a detached object tree, with BuildObject calling itself
 * for each entry of "children". One Ctx per file carries the shared state: the running object
 * count, the ids seen so far and the list of pending bindings. An object's own values, such as its
 * name, position and rect, are set at once, while component fields and overrides are queued in
 * ctx.Pending as closures. Whoever called BuildObject for a root must run that list once every
 * root is built, while the JsonDocument is still open. Prefab instances are copied from a template
 * that PrefabTemplate gets through the content library.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Rollway.Engine.Hosting;
using Rollway.Engine.Physics;
using Rollway.Engine.UI;

namespace Rollway.Engine.Scenes;

// Pass 1: objects, their components, prefab instances and their overrides, interface rects. References may point
// forward, so fields wait in the pending list for pass 2.
public sealed partial class SceneReader
{
    /// <summary>
    /// Names match exactly, case included, and the list is printed in the unknown-key error. A new
    /// key needs an entry here and a case in BuildObject's second loop: without the entry it is
    /// refused, without the case it is accepted and ignored.
    /// </summary>
    private static readonly string[] ObjectKeys =
        ["id", "name", "tag", "layer", "active", "static", "position", "rotation", "scale", "rect", "components", "children", "prefab", "override"];

    /// <summary>Scales reach the colliders' sizes, which the physics world takes up to this much a side.</summary>
    private static readonly LevelRangeAttribute ScaleRange = new(-PhysicsLimits.MaxLength, PhysicsLimits.MaxLength);

    /// <summary>
    /// Makes one object with everything below it and returns it; a null parent makes it a root. Any
    /// problem throws, which ends the read of the whole file, so a half-built tree is never
    /// returned.
    /// </summary>
    private SceneObject BuildObject(JsonElement e, string path, SceneObject? parent, Ctx ctx)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw ctx.Error(path, "expected an object", e);
        }
        // Counted before it is built, so the object that reaches MaxObjects still passes and the
        // next one throws.
        if (++ctx.ObjectCount > MaxObjects)
        {
            throw ctx.Error(path, TooManyObjects);
        }
        // All keys are checked before a prefab is fetched or anything is made, so a misspelt key
        // is reported first.
        foreach (var p in e.EnumerateObject())
        {
            if (Array.IndexOf(ObjectKeys, p.Name) < 0)
            {
                throw ctx.Error($"{path}.{p.Name}", $"unknown key (expected {string.Join(", ", ObjectKeys)})");
            }
        }
        SceneObject obj;
        bool fromPrefab = e.TryGetProperty("prefab", out var prefabEl);
        if (fromPrefab)
        {
            var template = PrefabTemplate(prefabEl, $"{path}.prefab", ctx);
            // An instance brings its template's whole tree: counted before it is copied, so that prefabs of prefabs
            // fanning out are refused at the first copy too many, not after filling the memory.
            ctx.ObjectCount += CountObjects(template.Transform, MaxObjects - ctx.ObjectCount + 2) - 1;
            // The instance's root was already counted above, hence the - 1. With 49,990 counted
            // and a template of 30 objects the limit is 12, CountObjects stops there, and 49,990 +
            // 11 = 50,001 is refused. The + 2 is the least that lets a tree that is too big push
            // the count past the maximum.
            if (ctx.ObjectCount > MaxObjects)
            {
                throw ctx.Error($"{path}.prefab", TooManyObjects);
            }
            // The keys read below change this copy, so the template can serve further instances.
            obj = CloneMap.CloneTree(template);
        }
        else
        {
            if (e.TryGetProperty("override", out _))
            {
                throw ctx.Error($"{path}.override", "only a prefab instance takes overrides");
            }
            // The mere presence of "rect" decides which kind of object is made; its contents are
            // read later.
            obj = e.TryGetProperty("rect", out _) ? SceneObject.CreateUI("Object") : new SceneObject("Object");
        }
        // A prefab's root may have a plain transform. It must be switched before the keys are
        // applied, because they come in file order: "position" is refused on a RectTransform and
        // "rect" casts to one.
        if (e.TryGetProperty("rect", out _) && obj.Transform is not RectTransform)
        {
            obj.UseRectTransform();
        }
        if (parent is not null)
        {
            obj.Transform.AttachChildDetached(parent.Transform);
        }

        // Keys apply in file order, and a key written twice applies twice: a second "name"
        // replaces the first, a second "children" adds more children.
        foreach (var p in e.EnumerateObject())
        {
            string at = $"{path}.{p.Name}";
            var v = p.Value;
            switch (p.Name)
            {
                case "id":
                    {
                        string id = ReadString(v, at, ctx);
                        // TryAdd both tests and registers the id, so by pass 2 the ids of the
                        // whole file are known. Each file read has its own Ctx, so a prefab and
                        // the scene that uses it may hold the same id.
                        if (id.Length == 0 || !ctx.Ids.TryAdd(id, obj))
                        {
                            throw ctx.Error(at, id.Length == 0 ? "expected a non-empty id" : $"id \"{id}\" is used twice", v);
                        }
                        break;
                    }
                case "name":
                    obj.Name = ReadString(v, at, ctx);
                    break;
                case "tag":
                    obj.Tag = ReadString(v, at, ctx);
                    break;
                case "layer":
                    obj.Layer = ReadLayer(v, at, ctx);
                    break;
                case "active":
                    obj.SetActiveSilently(ReadBool(v, at, ctx));
                    break;
                case "static":
                    obj.IsStatic = ReadBool(v, at, ctx);
                    break;
                case "position":
                    if (obj.Transform is RectTransform)
                    {
                        throw ctx.Error(at, "an interface element is placed by rect.position");
                    }
                    obj.Transform.LocalPosition = (Vector3)Convert(v, typeof(Vector3), at, ctx)!;
                    break;
                case "rotation":
                    obj.Transform.LocalRotation = (Quaternion)Convert(v, typeof(Quaternion), at, ctx)!;
                    break;
                case "scale":
                    {
                        // A single number scales evenly: 2 becomes (2, 2, 2).
                        var scale = v.ValueKind == JsonValueKind.Number
                            ? new Vector3(ReadFloat(v, at, ctx))
                            : (Vector3)Convert(v, typeof(Vector3), at, ctx)!;
                        // The two forms are checked apart so that the error asks for "a number" or
                        // for "[x, y, z], each", as the file wrote it. Testing X is enough for the
                        // even scale, whose three parts are equal.
                        if (v.ValueKind == JsonValueKind.Number)
                        {
                            CheckRange(scale.X, ScaleRange, v, at, ctx);
                        }
                        else
                        {
                            CheckRange(scale, ScaleRange, v, at, ctx);
                        }
                        obj.Transform.LocalScale = scale;
                        break;
                    }
                case "rect":
                    ReadRect((RectTransform)obj.Transform, v, at, ctx);
                    break;
                case "components":
                    ReadComponents(obj, v, at, ctx);
                    break;
                case "children":
                    {
                        if (v.ValueKind != JsonValueKind.Array)
                        {
                            throw ctx.Error(at, "expected a list of objects", v);
                        }
                        int i = 0;
                        foreach (var c in v.EnumerateArray())
                        {
                            // The recursion is bounded by the parser: each level of children nests
                            // two JSON levels, an object and a list, so MaxDepth of 64 ends it at
                            // about thirty objects deep.
                            BuildObject(c, $"{at}[{i}]", obj, ctx);
                            i++;
                        }
                        break;
                    }
                case "override":
                    ReadOverrides(obj, v, at, ctx);
                    break;
                // Only "prefab" gets here; it was dealt with before this loop.
                default:
                    break;
            }
        }
        return obj;
    }

    private static string TooManyObjects => $"more than {MaxObjects} objects with the prefabs expanded";

    /// <summary>The objects in a tree, counting no further than <paramref name="limit"/>.</summary>
    private static int CountObjects(Transform t, int limit)
    {
        // The object itself counts even when the limit is lower, and a result equal to the limit
        // means that many or more. With a limit of 3, a root whose first child has one child of
        // its own gives 1 + 2 = 3, and the second child is not visited.
        int n = 1;
        foreach (var child in t.ChildList)
        {
            if (n >= limit)
            {
                break;
            }
            n += CountObjects(child, limit - n);
        }
        return n;
    }

    /// <summary>
    /// Checks the name and the nesting here, so that the error points at the "prefab" key of the
    /// file that uses it. It returns the shared template itself, which the caller must copy and not
    /// change.
    /// </summary>
    private SceneObject PrefabTemplate(JsonElement v, string at, Ctx ctx)
    {
        string name = ReadString(v, at, ctx);
        // No dot is allowed anywhere in the name, so neither ".." nor a written-out extension gets
        // through. Folders may be part of it as far as IsSafeRelative accepts them.
        if (!ContentLibrary.IsSafeRelative(name + ".prefab.json") || name.Contains('.'))
        {
            throw ctx.Error(at, $"not a prefab name: \"{Short(name)}\"");
        }
        if (!content.Exists($"prefabs/{name}.prefab.json"))
        {
            throw ctx.Error(at, $"prefab \"{name}\" not found (expected content/prefabs/{name}.prefab.json)");
        }
        // The stack holds the prefabs this reader is in the middle of reading. If A uses B and B
        // uses A, the second A is found here while both are open; without the test the reads would
        // go round until the nesting limit.
        if (prefabStack.Contains(name))
        {
            throw ctx.Error(at, $"prefab {name} includes itself");
        }
        var (template, nesting) = content.GetPrefabNested(name, this);
        // A read in progress stops at the limit (see ReadPrefabNested); a template read earlier is held to the same.
        if (ctx.IsPrefab && nesting >= MaxPrefabNesting)
        {
            // A template 16 deep would make the prefab using it 17 deep. A scene is no prefab and
            // adds no level, so it may use a template of the full 16.
            throw ctx.Error(at, $"prefabs nested more than {MaxPrefabNesting} deep (through {name})");
        }
        // The deepest one counts, not the sum: a prefab that uses templates of nesting 1 and 3
        // keeps 3 here, and ReadPrefabTemplate reports it as 4.
        ctx.Nesting = Math.Max(ctx.Nesting, nesting);
        return template;
    }

    /// <summary>
    /// Makes and attaches each component with its constructor's values only; the fields from the
    /// file are set in pass 2 by BindComponent.
    /// </summary>
    private void ReadComponents(SceneObject obj, JsonElement v, string at, Ctx ctx)
    {
        if (v.ValueKind != JsonValueKind.Array)
        {
            throw ctx.Error(at, "expected a list of components", v);
        }
        int i = 0;
        foreach (var c in v.EnumerateArray())
        {
            string cp = $"{at}[{i}]";
            if (c.ValueKind != JsonValueKind.Object)
            {
                throw ctx.Error(cp, "expected a component object", c);
            }
            if (!c.TryGetProperty("type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String)
            {
                // With no "type" key, typeEl is a default element that has no text to quote, so
                // null is passed and the error leaves out the "found" part.
                throw ctx.Error($"{cp}.type", "expected a component type name", typeEl.ValueKind == JsonValueKind.Undefined ? null : typeEl);
            }
            var type = TypeRegistry.FindComponent(typeEl.GetString()!, out string problem)
                ?? throw ctx.Error($"{cp}.type", problem);
            // The object already has its transform. The test takes in subclasses, so a
            // RectTransform is refused too.
            if (typeof(Transform).IsAssignableFrom(type))
            {
                throw ctx.Error($"{cp}.type", "a transform is given by position, rotation, scale or rect");
            }
            Component comp;
            try
            {
                comp = (Component)Activator.CreateInstance(type)!;
            }
            catch (TargetInvocationException ex)
            {
                // Activator wraps whatever the constructor threw, so the useful message is the
                // inner one.
                throw ctx.Error($"{cp}.type", $"{type.Name} cannot be made ({ex.InnerException?.Message})");
            }
            // These interface components need a RectTransform, so an object written without "rect"
            // gets one before the component is attached.
            if (comp is Graphic or Button or Canvas)
            {
                obj.UseRectTransform();
            }
            obj.AttachComponentDetached(comp);
            var compEl = c;
            // The path cp is made before i moves on, so an error raised in pass 2 still names the
            // right index. The closure reads compEl later, which works only until the JsonDocument
            // is disposed.
            ctx.Pending.Add(() => BindComponent(comp, compEl, cp, ctx));
            i++;
        }
    }

    /// <summary>
    /// Finds each target now but sets its value in pass 2. The template's own fields were bound
    /// when its file was read, so the override comes later and wins. The search sees what the
    /// object holds at this point, including components and children from keys written before
    /// "override".
    /// </summary>
    private void ReadOverrides(SceneObject obj, JsonElement v, string at, Ctx ctx)
    {
        if (v.ValueKind != JsonValueKind.Object)
        {
            throw ctx.Error(at, "expected an object of \"Component.field\": value", v);
        }
        foreach (var p in v.EnumerateObject())
        {
            string op = $"{at}.{p.Name}";
            // The last dot splits the key, because a full type name has dots of its own:
            // "A.B.Text.value" gives "A.B.Text" and "value". Keys such as "value", ".value" and
            // "Text." are refused.
            int dot = p.Name.LastIndexOf('.');
            if (dot <= 0 || dot == p.Name.Length - 1)
            {
                throw ctx.Error(op, "expected a key of the form \"Component.field\" or \"Child/Path/Component.field\"");
            }
            string typeName = p.Name[..dot];
            string field = p.Name[(dot + 1)..];
            // "Caption/Label/Text.value" reaches a component on a descendant of the prefab's root.
            var holder = obj;
            // For "Caption/Label/Text.value", typeName is "Caption/Label/Text" here and splits
            // into the path "Caption/Label" and the type "Text".
            int slash = typeName.LastIndexOf('/');
            if (slash >= 0)
            {
                string path = typeName[..slash];
                typeName = typeName[(slash + 1)..];
                holder = obj.Transform.Find(path)?.Object
                    ?? throw ctx.Error(op, $"the prefab has no child \"{Short(path)}\"");
            }
            Component? target = null;
            // The first match in the component list is taken, so of two components of one type
            // only the first can be overridden. The name must be that of the exact type; a base
            // class does not match.
            foreach (var c in holder.ComponentList)
            {
                if (c.GetType().Name == typeName || c.GetType().FullName == typeName)
                {
                    target = c;
                    break;
                }
            }
            if (target is null)
            {
                throw ctx.Error(op, slash >= 0 ? $"{holder.Name} has no {typeName}" : $"the prefab's root has no {typeName}");
            }
            var value = p.Value;
            ctx.Pending.Add(() => BindMember(target, field, value, op, ctx));
        }
    }

    private void ReadRect(RectTransform rt, JsonElement v, string at, Ctx ctx)
    {
        if (v.ValueKind != JsonValueKind.Object)
        {
            throw ctx.Error(at, "expected an object (anchor, anchorMin, anchorMax, pivot, position, size, stretch)", v);
        }
        // Keys are applied in file order, so one that overlaps an earlier key is applied on top of
        // it.
        foreach (var p in v.EnumerateObject())
        {
            string rp = $"{at}.{p.Name}";
            switch (p.Name)
            {
                case "anchor":
                    rt.SetAnchor(AnchorPreset(p.Value, rp, ctx));
                    break;
                case "anchorMin":
                    rt.AnchorMin = (Vector2)Convert(p.Value, typeof(Vector2), rp, ctx)!;
                    break;
                case "anchorMax":
                    rt.AnchorMax = (Vector2)Convert(p.Value, typeof(Vector2), rp, ctx)!;
                    break;
                case "pivot":
                    rt.Pivot = (Vector2)Convert(p.Value, typeof(Vector2), rp, ctx)!;
                    break;
                case "position":
                    rt.AnchoredPosition = (Vector2)Convert(p.Value, typeof(Vector2), rp, ctx)!;
                    break;
                case "size":
                    rt.SizeDelta = (Vector2)Convert(p.Value, typeof(Vector2), rp, ctx)!;
                    break;
                case "stretch":
                    {
                        // true means a stretch without margin and a number gives the margin; false
                        // is refused as not a number.
                        float margin = p.Value.ValueKind == JsonValueKind.True ? 0 : ReadFloat(p.Value, rp, ctx);
                        rt.Stretch(margin);
                        break;
                    }
                default:
                    throw ctx.Error(rp, "unknown key (expected anchor, anchorMin, anchorMax, pivot, position, size, stretch)");
            }
        }
    }

    private static Vector2 AnchorPreset(JsonElement v, string at, Ctx ctx)
    {
        if (v.ValueKind == JsonValueKind.Array)
        {
            return (Vector2)ConvertStatic(v, typeof(Vector2), at, ctx)!;
        }
        // The y axis runs upwards: 0 is the bottom edge and 1 the top, so "top-left" is (0, 1).
        // Names match exactly, case included.
        return ReadString(v, at, ctx) switch
        {
            "center" => new(0.5f, 0.5f),
            "top" => new(0.5f, 1f),
            "bottom" => new(0.5f, 0f),
            "left" => new(0f, 0.5f),
            "right" => new(1f, 0.5f),
            "top-left" => new(0f, 1f),
            "top-right" => new(1f, 1f),
            "bottom-left" => new(0f, 0f),
            "bottom-right" => new(1f, 0f),
            _ => throw ctx.Error(at, "expected center, top, bottom, left, right, top-left, top-right, bottom-left, bottom-right or [x, y]", v),
        };
    }
}
