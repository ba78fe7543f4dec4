/*
 * Applies JSON settings to live objects by reflection. BindComponent and BindObject walk the keys
 * of an element and hand each to BindMember, which finds the member, converts the value, checks
 * its range and assigns it. References are looked up in ctx.Ids, so the objects of the file must
 * be registered there before anything here runs. A problem is thrown at once with the JSON path
 * built up on the way down, leaving members bound earlier already set. The reflection lookups are
 * cached in static tables shared by every reader.
 */
using System.Collections.Concurrent;
using System.Reflection;
using System.Text.Json;
using Rollway.Engine.Hosting;

namespace Rollway.Engine.Scenes;

// Pass 2: fields and properties set from the file by name, references to objects and components of the same file or
// to prefabs, and the listeners of bound events.
public sealed partial class SceneReader
{
    private static readonly ConcurrentDictionary<Type, Dictionary<string, MemberInfo>> MemberCache = new();
    /// <summary>
    /// A null is cached too, so a member without the attribute is searched for it only once.
    /// </summary>
    private static readonly ConcurrentDictionary<MemberInfo, LevelRangeAttribute?> RangeCache = new();

    /// <summary>
    /// Keys are bound in file order, so a property setter can rely only on members listed before
    /// it; if a key is repeated, the last value stays.
    /// </summary>
    private void BindComponent(Component comp, JsonElement e, string path, Ctx ctx)
    {
        foreach (var p in e.EnumerateObject())
        {
            // Not a setting: without this skip BindMember would look for a member called "type".
            if (p.Name == "type")
            {
                continue;
            }
            string at = $"{path}.{p.Name}";
            // Only this exact spelling on a Behaviour takes the shortcut; on other components the
            // key goes to BindMember like any other.
            if (p.Name == "enabled" && comp is Behaviour b)
            {
                b.SetEnabledSilently(ReadBool(p.Value, at, ctx));
                continue;
            }
            BindMember(comp, p.Name, p.Value, at, ctx);
        }
    }

    /// <summary>
    /// Fills an existing target in place. Unlike in BindComponent, "type" and "enabled" get no
    /// special treatment here and must be members of the target.
    /// </summary>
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
        // Hidden members stay in the map so that this error can be told apart from an unknown
        // name.
        if (m.IsDefined(typeof(HiddenAttribute)))
        {
            throw ctx.Error(at, $"{target.GetType().Name}.{m.Name} is hidden from level data");
        }
        var type = m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;
        object? value = Convert(v, type, at, ctx);
        // The converted value is checked before the assignment, so one that CheckRange rejects
        // never reaches the member.
        if (RangeCache.GetOrAdd(m, static member => member.GetCustomAttribute<LevelRangeAttribute>()) is { } range)
        {
            CheckRange(value, range, v, at, ctx);
        }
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
            // Reflection wraps what a setter throws. A setter's argument or state complaint
            // becomes a load error with its path; other exceptions pass through unchanged.
            throw ctx.Error(at, ex.InnerException.Message);
        }
    }

    /// <summary>Public instance fields and settable properties, by their exact name and by a camelCase alias.</summary>
    private static Dictionary<string, MemberInfo> MembersOf(Type t) => MemberCache.GetOrAdd(t, static type =>
    {
        var map = new Dictionary<string, MemberInfo>(StringComparer.Ordinal);
        foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            // Readonly fields and delegates cannot be set from a file.
            if (!f.IsInitOnly && !typeof(Delegate).IsAssignableFrom(f.FieldType))
            {
                map.TryAdd(f.Name, f);
            }
        }
        foreach (var p in type.GetProperties(BindingFlags.Instance | BindingFlags.Public))
        {
            // Leaves out indexers, properties without a public setter and those Component itself
            // declares; properties declared by its subclasses stay.
            if (p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0 && p.DeclaringType != typeof(Component))
            {
                map.TryAdd(p.Name, p);
            }
        }
        // Loops over a snapshot because the map grows inside the loop. "Speed" also becomes
        // reachable as "speed", but TryAdd keeps an exact name ahead of an alias: if both members
        // exist, each answers to its own spelling.
        foreach (var (k, m) in map.ToArray())
        {
            string camel = char.ToLowerInvariant(k[0]) + k[1..];
            map.TryAdd(camel, m);
        }
        return map;
    });

    private SceneObject? ReadObjectRef(JsonElement v, string at, Ctx ctx)
    {
        if (v.ValueKind == JsonValueKind.Null)
        {
            return null;
        }
        // With both keys present this branch wins and OnlyKeys then rejects "ref", so the two
        // cannot be combined.
        if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("prefab", out var pf))
        {
            OnlyKeys(v, at, ctx, "prefab");
            return PrefabTemplate(pf, $"{at}.prefab", ctx);
        }
        if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("ref", out var r))
        {
            OnlyKeys(v, at, ctx, "ref");
            return Referenced(ReadString(r, $"{at}.ref", ctx), $"{at}.ref", ctx);
        }
        throw ctx.Error(at, "expected { \"ref\": id }, { \"prefab\": name } or null", v);
    }

    /// <summary>
    /// The object a "ref" names: an id of this file, or an id and a path of child names under it ("gun/Barrel"), which
    /// reaches into a prefab instance, whose own objects have no ids in the scene.
    /// </summary>
    private static SceneObject Referenced(string reference, string at, Ctx ctx)
    {
        // Only the first slash splits: "gun/Barrel/Tip" gives id "gun" and path "Barrel/Tip". An
        // id containing a slash therefore cannot be referenced.
        int slash = reference.IndexOf('/', StringComparison.Ordinal);
        string id = slash < 0 ? reference : reference[..slash];
        if (!ctx.Ids.TryGetValue(id, out var obj))
        {
            throw ctx.Error(at, $"no object with id \"{Short(id)}\" in this file");
        }
        if (slash < 0)
        {
            return obj;
        }
        string path = reference[(slash + 1)..];
        // A trailing slash, as in "gun/", leaves an empty path and is reported as a missing child
        // instead of meaning the object itself.
        return (path.Length > 0 ? obj.Transform.Find(path)?.Object : null)
            ?? throw ctx.Error(at, $"object \"{Short(obj.Name)}\" (id \"{Short(id)}\") has no child at \"{Short(path)}\"");
    }

    private Component? ReadComponentRef(JsonElement v, Type type, string at, Ctx ctx)
    {
        if (v.ValueKind == JsonValueKind.Null)
        {
            return null;
        }
        // Guarantees that one of the two keys exists, which the GetProperty call for "ref" below
        // depends on.
        if (v.ValueKind != JsonValueKind.Object || !(v.TryGetProperty("ref", out _) || v.TryGetProperty("prefab", out _)))
        {
            throw ctx.Error(at, "expected { \"ref\": id }, { \"ref\": id, \"component\": type }, { \"prefab\": name } or null", v);
        }
        Type want = type;
        if (v.TryGetProperty("component", out var compEl))
        {
            string cname = ReadString(compEl, $"{at}.component", ctx);
            var ct = TypeRegistry.FindComponent(cname, out string problem) ?? throw ctx.Error($"{at}.component", problem);
            // "component" may only narrow the wanted type; anything else could not be assigned to
            // the member or used by the caller.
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
            obj = Referenced(ReadString(v.GetProperty("ref"), $"{at}.ref", ctx), $"{at}.ref", ctx);
        }
        // A missing component is an error, so the method returns null only for a JSON null.
        return obj.GetComponent(want) ?? throw ctx.Error(at, $"object \"{obj.Name}\" has no {want.Name}");
    }

    /// <summary>
    /// A JSON null yields an event without listeners, not a null event. Entries are added in file
    /// order.
    /// </summary>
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
            // ReadComponentRef accepts a JSON null, which a listener cannot use, so it is refused
            // here.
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
            // Presence counts, not content: "arg": null still selects a method with one parameter.
            bool hasArg = e.TryGetProperty("arg", out var argEl);
            // Callable methods are public, non-generic instance methods returning void and
            // declared in a class derived from Script, which keeps the methods of Script and its
            // bases out of reach of level data.
            var candidates = target.GetType()
                .GetMethods(BindingFlags.Instance | BindingFlags.Public)
                .Where(m => m.Name == method && !m.IsGenericMethod && m.ReturnType == typeof(void)
                    && typeof(Script).IsAssignableFrom(m.DeclaringType) && m.DeclaringType != typeof(Script)
                    && m.GetParameters().Length == (hasArg ? 1 : 0))
                .ToArray();
            if (candidates.Length == 0)
            {
                // Searches again without the filters, only to choose between the two messages.
                bool exists = target.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public).Any(m => m.Name == method);
                throw ctx.Error($"{lp}.method", exists
                    ? $"{target.GetType().Name}.{Short(method)} does not take {(hasArg ? "one argument" : "no argument")}"
                    : $"{target.GetType().Name} has no public method \"{Short(method)}\"");
            }
            // Overloads are not ranked against the JSON value; an ambiguous name is refused.
            if (candidates.Length > 1)
            {
                throw ctx.Error($"{lp}.method", $"{target.GetType().Name}.{method} has several overloads with one argument");
            }
            var mi = candidates[0];
            // Converted once at load to the parameter's type, so an argument that does not fit is
            // reported with its path before the event is ever raised.
            object? arg = hasArg ? Convert(argEl, mi.GetParameters()[0].ParameterType, $"{lp}.arg", ctx) : null;
            ev.AddBound(new BoundListener(target, mi, arg));
            i++;
        }
        return ev;
    }

    /// <summary>
    /// Names are compared exactly, case included, so a misspelt key stops the load instead of being
    /// ignored.
    /// </summary>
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
}
