using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Rollway.Engine.Audio;
using Rollway.Engine.Hosting;
using Rollway.Engine.UI;

namespace Rollway.Engine.Scenes;

/// <summary>
/// Reads scene and prefab files into detached object trees with their level data bound. Two passes: the first
/// makes every object and component (so references may point forward), the second sets fields and resolves
/// references and bound listeners. Any problem throws a <see cref="SceneLoadException"/> that names the file,
/// the JSON path and what was expected, and nothing of the file is placed.
/// </summary>
public sealed class SceneReader
{
    public const int MaxFileBytes = 8 * 1024 * 1024;
    public const int MaxObjects = 50_000;
    public const int MaxDepth = 64;
    public const int MaxListLength = 100_000;

    private static readonly JsonDocumentOptions JsonOptions = new()
    {
        MaxDepth = MaxDepth,
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private static readonly string[] ObjectKeys =
        ["id", "name", "tag", "layer", "active", "static", "position", "rotation", "scale", "rect", "components", "children", "prefab", "override"];

    private static readonly ConcurrentDictionary<Type, Dictionary<string, MemberInfo>> MemberCache = new();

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
    public SceneObject ReadPrefab(string path)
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
        prefabStack.Add(path);
        try
        {
            return ReadPrefabText(display, ReadFile(rel, display));
        }
        finally
        {
            prefabStack.RemoveAt(prefabStack.Count - 1);
        }
    }

    public SceneObject ReadPrefabText(string displayFile, string json)
    {
        using var doc = Parse(displayFile, json);
        var ctx = new Ctx(displayFile);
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
        return built;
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
            throw new SceneLoadException(display, "", $"{where}not valid JSON ({reason})");
        }
    }

    // ---- pass 1: objects ---------------------------------------------------------------------------------

    private SceneObject BuildObject(JsonElement e, string path, SceneObject? parent, Ctx ctx)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw ctx.Error(path, "expected an object", e);
        }
        if (++ctx.ObjectCount > MaxObjects)
        {
            throw ctx.Error(path, $"more than {MaxObjects} objects in one file");
        }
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
            obj = CloneMap.CloneTree(template);
        }
        else
        {
            if (e.TryGetProperty("override", out _))
            {
                throw ctx.Error($"{path}.override", "only a prefab instance takes overrides");
            }
            obj = e.TryGetProperty("rect", out _) ? SceneObject.CreateUI("Object") : new SceneObject("Object");
        }
        if (e.TryGetProperty("rect", out _) && obj.Transform is not RectTransform)
        {
            obj.UseRectTransform();
        }
        if (parent is not null)
        {
            obj.Transform.AttachChildDetached(parent.Transform);
        }

        foreach (var p in e.EnumerateObject())
        {
            string at = $"{path}.{p.Name}";
            var v = p.Value;
            switch (p.Name)
            {
                case "id":
                    {
                        string id = ReadString(v, at, ctx);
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
                    obj.Transform.LocalScale = v.ValueKind == JsonValueKind.Number
                        ? new Vector3(ReadFloat(v, at, ctx))
                        : (Vector3)Convert(v, typeof(Vector3), at, ctx)!;
                    break;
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
                            BuildObject(c, $"{at}[{i}]", obj, ctx);
                            i++;
                        }
                        break;
                    }
                case "override":
                    ReadOverrides(obj, v, at, ctx);
                    break;
                default:
                    break;
            }
        }
        return obj;
    }

    private SceneObject PrefabTemplate(JsonElement v, string at, Ctx ctx)
    {
        string name = ReadString(v, at, ctx);
        if (!ContentLibrary.IsSafeRelative(name + ".prefab.json") || name.Contains('.'))
        {
            throw ctx.Error(at, $"not a prefab name: \"{Short(name)}\"");
        }
        if (!content.Exists($"prefabs/{name}.prefab.json"))
        {
            throw ctx.Error(at, $"prefab \"{name}\" not found (expected content/prefabs/{name}.prefab.json)");
        }
        if (prefabStack.Contains(name))
        {
            throw ctx.Error(at, $"prefab {name} includes itself");
        }
        return content.GetPrefab(name, this);
    }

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
                throw ctx.Error($"{cp}.type", "expected a component type name", typeEl.ValueKind == JsonValueKind.Undefined ? null : typeEl);
            }
            var type = TypeRegistry.FindComponent(typeEl.GetString()!, out string problem)
                ?? throw ctx.Error($"{cp}.type", problem);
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
                throw ctx.Error($"{cp}.type", $"{type.Name} cannot be made ({ex.InnerException?.Message})");
            }
            if (comp is Graphic or Button or Canvas)
            {
                obj.UseRectTransform();
            }
            obj.AttachComponentDetached(comp);
            var compEl = c;
            ctx.Pending.Add(() => BindComponent(comp, compEl, cp, ctx));
            i++;
        }
    }

    private void ReadOverrides(SceneObject obj, JsonElement v, string at, Ctx ctx)
    {
        if (v.ValueKind != JsonValueKind.Object)
        {
            throw ctx.Error(at, "expected an object of \"Component.field\": value", v);
        }
        foreach (var p in v.EnumerateObject())
        {
            string op = $"{at}.{p.Name}";
            int dot = p.Name.LastIndexOf('.');
            if (dot <= 0 || dot == p.Name.Length - 1)
            {
                throw ctx.Error(op, "expected a key of the form \"Component.field\" or \"Child/Path/Component.field\"");
            }
            string typeName = p.Name[..dot];
            string field = p.Name[(dot + 1)..];
            // "Caption/Label/Text.value" reaches a component on a descendant of the prefab's root.
            var holder = obj;
            int slash = typeName.LastIndexOf('/');
            if (slash >= 0)
            {
                string path = typeName[..slash];
                typeName = typeName[(slash + 1)..];
                holder = obj.Transform.Find(path)?.Object
                    ?? throw ctx.Error(op, $"the prefab has no child \"{Short(path)}\"");
            }
            Component? target = null;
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

    // ---- pass 2: fields ----------------------------------------------------------------------------------

    private void BindComponent(Component comp, JsonElement e, string path, Ctx ctx)
    {
        foreach (var p in e.EnumerateObject())
        {
            if (p.Name == "type")
            {
                continue;
            }
            string at = $"{path}.{p.Name}";
            if (p.Name == "enabled" && comp is Behaviour b)
            {
                b.SetEnabledSilently(ReadBool(p.Value, at, ctx));
                continue;
            }
            BindMember(comp, p.Name, p.Value, at, ctx);
        }
    }

    private void BindObject(object target, JsonElement e, string path, Ctx ctx)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw ctx.Error(path, $"expected an object of {target.GetType().Name} settings", e);
        }
        foreach (var p in e.EnumerateObject())
        {
            BindMember(target, p.Name, p.Value, $"{path}.{p.Name}", ctx);
        }
    }

    private void BindMember(object target, string name, JsonElement v, string at, Ctx ctx)
    {
        var members = MembersOf(target.GetType());
        if (!members.TryGetValue(name, out var m))
        {
            throw ctx.Error(at, $"{target.GetType().Name} has no level-data field \"{Short(name)}\"");
        }
        if (m.IsDefined(typeof(HiddenAttribute)))
        {
            throw ctx.Error(at, $"{target.GetType().Name}.{m.Name} is hidden from level data");
        }
        var type = m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;
        object? value = Convert(v, type, at, ctx);
        try
        {
            if (m is FieldInfo fi)
            {
                fi.SetValue(target, value);
            }
            else
            {
                ((PropertyInfo)m).SetValue(target, value);
            }
        }
        catch (TargetInvocationException ex) when (ex.InnerException is ArgumentException or InvalidOperationException)
        {
            throw ctx.Error(at, ex.InnerException.Message);
        }
    }

    /// <summary>Public instance fields and settable properties, by their exact name and by a camelCase alias.</summary>
    private static Dictionary<string, MemberInfo> MembersOf(Type t) => MemberCache.GetOrAdd(t, static type =>
    {
        var map = new Dictionary<string, MemberInfo>(StringComparer.Ordinal);
        foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            if (!f.IsInitOnly && !typeof(Delegate).IsAssignableFrom(f.FieldType))
            {
                map.TryAdd(f.Name, f);
            }
        }
        foreach (var p in type.GetProperties(BindingFlags.Instance | BindingFlags.Public))
        {
            if (p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0 && p.DeclaringType != typeof(Component))
            {
                map.TryAdd(p.Name, p);
            }
        }
        foreach (var (k, m) in map.ToArray())
        {
            string camel = char.ToLowerInvariant(k[0]) + k[1..];
            map.TryAdd(camel, m);
        }
        return map;
    });

    private object? Convert(JsonElement v, Type type, string at, Ctx ctx)
    {
        var nullable = Nullable.GetUnderlyingType(type);
        if (nullable is not null)
        {
            return v.ValueKind == JsonValueKind.Null ? null : Convert(v, nullable, at, ctx);
        }
        if (type == typeof(SceneObject))
        {
            return ReadObjectRef(v, at, ctx);
        }
        if (typeof(Component).IsAssignableFrom(type))
        {
            return ReadComponentRef(v, type, at, ctx);
        }
        if (type == typeof(AudioClip))
        {
            if (v.ValueKind == JsonValueKind.Null)
            {
                return null;
            }
            string name = ReadString(v, at, ctx);
            return clips.Find(name) ?? throw ctx.Error(at, $"unknown sound clip \"{Short(name)}\" (see content/audio/clips.json)");
        }
        if (type == typeof(GameEvent))
        {
            return ReadListeners(v, at, ctx);
        }
        if (type.IsArray)
        {
            var elem = type.GetElementType()!;
            var items = ReadList(v, elem, at, ctx);
            var arr = Array.CreateInstance(elem, items.Count);
            for (int i = 0; i < items.Count; i++)
            {
                arr.SetValue(items[i], i);
            }
            return arr;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elem = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in ReadList(v, elem, at, ctx))
            {
                list.Add(item);
            }
            return list;
        }
        if (type.IsDefined(typeof(LevelDataAttribute)) && v.ValueKind == JsonValueKind.Object)
        {
            var obj = Activator.CreateInstance(type)!;
            BindObject(obj, v, at, ctx);
            return obj;
        }
        return ConvertStatic(v, type, at, ctx);
    }

    /// <summary>Values that need no references: numbers, booleans, strings, enums, vectors, colours, rects, masks.</summary>
    private static object? ConvertStatic(JsonElement v, Type type, string at, Ctx ctx)
    {
        if (type == typeof(float))
        {
            return ReadFloat(v, at, ctx);
        }
        if (type == typeof(double))
        {
            return ReadDouble(v, at, ctx);
        }
        if (type == typeof(int))
        {
            return (int)ReadInteger(v, int.MinValue, int.MaxValue, at, ctx);
        }
        if (type == typeof(long))
        {
            return (long)ReadInteger(v, -9e15, 9e15, at, ctx);
        }
        if (type == typeof(bool))
        {
            return ReadBool(v, at, ctx);
        }
        if (type == typeof(string))
        {
            return v.ValueKind == JsonValueKind.Null ? null : ReadString(v, at, ctx);
        }
        if (type.IsEnum)
        {
            if (v.ValueKind == JsonValueKind.String && Enum.TryParse(type, v.GetString(), ignoreCase: false, out var ev) && Enum.IsDefined(type, ev!)
                && !char.IsDigit(v.GetString()![0]) && v.GetString()![0] != '-')
            {
                return ev;
            }
            throw ctx.Error(at, $"expected one of {string.Join(", ", Enum.GetNames(type))}", v);
        }
        if (type == typeof(Vector2))
        {
            var f = ReadFloats(v, 2, 2, "[x, y]", at, ctx);
            return new Vector2(f[0], f[1]);
        }
        if (type == typeof(Vector3))
        {
            var f = ReadFloats(v, 3, 3, "[x, y, z]", at, ctx);
            return new Vector3(f[0], f[1], f[2]);
        }
        if (type == typeof(Vector4))
        {
            var f = ReadFloats(v, 4, 4, "[x, y, z, w]", at, ctx);
            return new Vector4(f[0], f[1], f[2], f[3]);
        }
        if (type == typeof(Quaternion))
        {
            var f = ReadFloats(v, 3, 3, "Euler angles [x, y, z] in degrees", at, ctx);
            return Euler.ToQuaternion(f[0], f[1], f[2]);
        }
        if (type == typeof(Color))
        {
            if (v.ValueKind == JsonValueKind.String && Color.TryParseHex(v.GetString()!, out var c))
            {
                return c;
            }
            if (v.ValueKind == JsonValueKind.Array)
            {
                var f = ReadFloats(v, 3, 4, "a colour \"#RRGGBB\" or [r, g, b, a]", at, ctx);
                if (f.Any(static x => x is < 0 or > 1))
                {
                    throw ctx.Error(at, "expected colour components from 0 to 1", v);
                }
                return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
            }
            throw ctx.Error(at, "expected a colour \"#RRGGBB\" or [r, g, b, a]", v);
        }
        if (type == typeof(Rect))
        {
            var f = ReadFloats(v, 4, 4, "[x, y, width, height]", at, ctx);
            return new Rect(f[0], f[1], f[2], f[3]);
        }
        if (type == typeof(LayerMask))
        {
            if (v.ValueKind == JsonValueKind.Number)
            {
                return new LayerMask((int)ReadInteger(v, int.MinValue, int.MaxValue, at, ctx));
            }
            if (v.ValueKind == JsonValueKind.Array)
            {
                int mask = 0;
                int i = 0;
                foreach (var e in v.EnumerateArray())
                {
                    mask |= 1 << ReadLayer(e, $"{at}[{i++}]", ctx);
                }
                return new LayerMask(mask);
            }
            throw ctx.Error(at, "expected a mask: a number or a list of layer names", v);
        }
        throw ctx.Error(at, $"a {type.Name} cannot be given in level data");
    }

    private List<object?> ReadList(JsonElement v, Type elem, string at, Ctx ctx)
    {
        if (v.ValueKind != JsonValueKind.Array)
        {
            throw ctx.Error(at, "expected a list", v);
        }
        if (v.GetArrayLength() > MaxListLength)
        {
            throw ctx.Error(at, $"a list holds at most {MaxListLength} items");
        }
        var items = new List<object?>();
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            items.Add(Convert(e, elem, $"{at}[{i}]", ctx));
            i++;
        }
        return items;
    }

    private SceneObject? ReadObjectRef(JsonElement v, string at, Ctx ctx)
    {
        if (v.ValueKind == JsonValueKind.Null)
        {
            return null;
        }
        if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("prefab", out var pf))
        {
            OnlyKeys(v, at, ctx, "prefab");
            return PrefabTemplate(pf, $"{at}.prefab", ctx);
        }
        if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("ref", out var r))
        {
            OnlyKeys(v, at, ctx, "ref");
            string id = ReadString(r, $"{at}.ref", ctx);
            return ctx.Ids.TryGetValue(id, out var obj) ? obj : throw ctx.Error($"{at}.ref", $"no object with id \"{Short(id)}\" in this file");
        }
        throw ctx.Error(at, "expected { \"ref\": id }, { \"prefab\": name } or null", v);
    }

    private Component? ReadComponentRef(JsonElement v, Type type, string at, Ctx ctx)
    {
        if (v.ValueKind == JsonValueKind.Null)
        {
            return null;
        }
        if (v.ValueKind != JsonValueKind.Object || !(v.TryGetProperty("ref", out _) || v.TryGetProperty("prefab", out _)))
        {
            throw ctx.Error(at, "expected { \"ref\": id }, { \"ref\": id, \"component\": type }, { \"prefab\": name } or null", v);
        }
        Type want = type;
        if (v.TryGetProperty("component", out var compEl))
        {
            string cname = ReadString(compEl, $"{at}.component", ctx);
            var ct = TypeRegistry.FindComponent(cname, out string problem) ?? throw ctx.Error($"{at}.component", problem);
            if (!type.IsAssignableFrom(ct))
            {
                throw ctx.Error($"{at}.component", $"a {ct.Name} is not a {type.Name}");
            }
            want = ct;
        }
        SceneObject obj;
        if (v.TryGetProperty("prefab", out var pf))
        {
            OnlyKeys(v, at, ctx, "prefab", "component");
            obj = PrefabTemplate(pf, $"{at}.prefab", ctx);
        }
        else
        {
            OnlyKeys(v, at, ctx, "ref", "component");
            string id = ReadString(v.GetProperty("ref"), $"{at}.ref", ctx);
            obj = ctx.Ids.TryGetValue(id, out var o) ? o : throw ctx.Error($"{at}.ref", $"no object with id \"{Short(id)}\" in this file");
        }
        return obj.GetComponent(want) ?? throw ctx.Error(at, $"object \"{obj.Name}\" has no {want.Name}");
    }

    private GameEvent ReadListeners(JsonElement v, string at, Ctx ctx)
    {
        var ev = new GameEvent();
        if (v.ValueKind == JsonValueKind.Null)
        {
            return ev;
        }
        if (v.ValueKind != JsonValueKind.Array)
        {
            throw ctx.Error(at, "expected a list of { \"target\", \"method\", \"arg\" }", v);
        }
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            string lp = $"{at}[{i}]";
            if (e.ValueKind != JsonValueKind.Object)
            {
                throw ctx.Error(lp, "expected { \"target\", \"method\", \"arg\" }", e);
            }
            OnlyKeys(e, lp, ctx, "target", "method", "arg");
            if (!e.TryGetProperty("target", out var targetEl))
            {
                throw ctx.Error($"{lp}.target", "expected { \"ref\": id, \"component\": type }");
            }
            var target = ReadComponentRef(targetEl, typeof(Component), $"{lp}.target", ctx)
                ?? throw ctx.Error($"{lp}.target", "a listener needs a target");
            if (target is not Script)
            {
                throw ctx.Error($"{lp}.target", $"listeners call methods of scripts; {target.GetType().Name} is not a script");
            }
            if (!e.TryGetProperty("method", out var methodEl))
            {
                throw ctx.Error($"{lp}.method", "expected a method name");
            }
            string method = ReadString(methodEl, $"{lp}.method", ctx);
            bool hasArg = e.TryGetProperty("arg", out var argEl);
            var candidates = target.GetType()
                .GetMethods(BindingFlags.Instance | BindingFlags.Public)
                .Where(m => m.Name == method && !m.IsGenericMethod && m.ReturnType == typeof(void)
                    && typeof(Script).IsAssignableFrom(m.DeclaringType) && m.DeclaringType != typeof(Script)
                    && m.GetParameters().Length == (hasArg ? 1 : 0))
                .ToArray();
            if (candidates.Length == 0)
            {
                bool exists = target.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public).Any(m => m.Name == method);
                throw ctx.Error($"{lp}.method", exists
                    ? $"{target.GetType().Name}.{Short(method)} does not take {(hasArg ? "one argument" : "no argument")}"
                    : $"{target.GetType().Name} has no public method \"{Short(method)}\"");
            }
            if (candidates.Length > 1)
            {
                throw ctx.Error($"{lp}.method", $"{target.GetType().Name}.{method} has several overloads with one argument");
            }
            var mi = candidates[0];
            object? arg = hasArg ? Convert(argEl, mi.GetParameters()[0].ParameterType, $"{lp}.arg", ctx) : null;
            ev.AddBound(new BoundListener(target, mi, arg));
            i++;
        }
        return ev;
    }

    private static void OnlyKeys(JsonElement v, string at, Ctx ctx, params string[] keys)
    {
        foreach (var p in v.EnumerateObject())
        {
            if (Array.IndexOf(keys, p.Name) < 0)
            {
                throw ctx.Error($"{at}.{p.Name}", $"unknown key (expected {string.Join(", ", keys)})");
            }
        }
    }

    // ---- scalars -----------------------------------------------------------------------------------------

    private static int ReadLayer(JsonElement v, string at, Ctx ctx)
    {
        if (v.ValueKind == JsonValueKind.Number)
        {
            return (int)ReadInteger(v, 0, 31, at, ctx);
        }
        if (v.ValueKind == JsonValueKind.String)
        {
            int l = LayerMask.NameToLayer(v.GetString()!);
            return l >= 0 ? l : throw ctx.Error(at, $"unknown layer \"{Short(v.GetString()!)}\"");
        }
        throw ctx.Error(at, "expected a layer name or number 0..31", v);
    }

    private static float ReadFloat(JsonElement v, string at, Ctx ctx)
    {
        double d = ReadDouble(v, at, ctx);
        if (Math.Abs(d) > float.MaxValue)
        {
            throw ctx.Error(at, "expected a number within the range of a float", v);
        }
        return (float)d;
    }

    private static double ReadDouble(JsonElement v, string at, Ctx ctx)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d))
        {
            throw ctx.Error(at, "expected a number", v);
        }
        return d;
    }

    private static double ReadInteger(JsonElement v, double min, double max, string at, Ctx ctx)
    {
        double d = ReadDouble(v, at, ctx);
        if (d != Math.Floor(d))
        {
            throw ctx.Error(at, "expected a whole number", v);
        }
        if (d < min || d > max)
        {
            throw ctx.Error(at, string.Create(CultureInfo.InvariantCulture, $"expected a whole number from {min} to {max}"), v);
        }
        return d;
    }

    private static bool ReadBool(JsonElement v, string at, Ctx ctx) => v.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw ctx.Error(at, "expected true or false", v),
    };

    private static string ReadString(JsonElement v, string at, Ctx ctx)
    {
        if (v.ValueKind != JsonValueKind.String)
        {
            throw ctx.Error(at, "expected a string", v);
        }
        string s = v.GetString()!;
        if (s.Length > 65536)
        {
            throw ctx.Error(at, "a string holds at most 65536 characters");
        }
        return s;
    }

    private static float[] ReadFloats(JsonElement v, int min, int max, string form, string at, Ctx ctx)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() < min || v.GetArrayLength() > max)
        {
            throw ctx.Error(at, $"expected {form}", v);
        }
        var result = new float[v.GetArrayLength()];
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out double d) || !double.IsFinite(d) || Math.Abs(d) > 1e9)
            {
                throw ctx.Error(at, $"expected {form}", v);
            }
            result[i++] = (float)d;
        }
        return result;
    }

    private static string Short(string s) => s.Length > 48 ? s[..48] + "…" : s;

    /// <summary>
    /// An error is one log line: line breaks and indentation of the file become single spaces, and the parser's
    /// quotes of the text it stumbled on (which can run to the end of the file) are cut short.
    /// </summary>
    /// <summary>Keys may hold control characters ("\n" in a damaged file); a path shows them escaped, as JSON writes them.</summary>
    internal static string EscapeControls(string s)
    {
        if (!s.Any(char.IsControl))
        {
            return s;
        }
        var sb = new System.Text.StringBuilder(s.Length + 8);
        foreach (char c in s)
        {
            if (char.IsControl(c))
            {
                sb.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:X4}");
            }
            else
            {
                sb.Append(c);
            }
        }
        return sb.ToString();
    }

    private static string OneLine(string s)
    {
        var sb = new System.Text.StringBuilder(Math.Min(s.Length, 256));
        bool space = false;
        bool cut = false;
        int quoteStart = -1;
        foreach (char c in s)
        {
            bool closing = c == '\'' && quoteStart >= 0;
            if (cut && !closing)
            {
                continue;
            }
            if (char.IsWhiteSpace(c) || char.IsControl(c))
            {
                space = sb.Length > 0;
                continue;
            }
            if (space)
            {
                sb.Append(' ');
                space = false;
            }
            if (closing)
            {
                quoteStart = -1;
                cut = false;
            }
            else if (c == '\'')
            {
                quoteStart = sb.Length;
            }
            else if (quoteStart >= 0 && sb.Length - quoteStart > 32)
            {
                sb.Append('…');
                cut = true;
                continue;
            }
            sb.Append(c);
        }
        return sb.ToString();
    }

    private sealed class Ctx(string file)
    {
        public readonly string File = file;
        public readonly Dictionary<string, SceneObject> Ids = new(StringComparer.Ordinal);
        public readonly List<Action> Pending = [];
        public int ObjectCount;

        public SceneLoadException Error(string path, string problem, JsonElement? found = null)
        {
            if (found is { } f && f.ValueKind != JsonValueKind.Undefined)
            {
                string raw = OneLine(f.GetRawText());
                if (raw.Length > 40)
                {
                    raw = raw[..40] + "…";
                }
                problem = $"{problem}, found {raw}";
            }
            // One readable line however long or odd the names in it are.
            problem = OneLine(problem);
            if (problem.Length > 240)
            {
                problem = problem[..240] + "…";
            }
            return new SceneLoadException(File, EscapeControls(path), problem);
        }
    }
}
