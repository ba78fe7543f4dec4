using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Rollway.Engine;

/// <summary>
/// What <c>Instantiate</c> uses to copy an object tree: the mapping from every template object and component to
/// its copy, so that references pointing inside the copied tree are rewired and the rest are kept.
/// </summary>
public sealed class CloneMap
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();
    private readonly Dictionary<object, object> map = new(ReferenceEqualityComparer.Instance);

    private CloneMap()
    {
    }

    /// <summary>The copy of <paramref name="original"/> when it is part of the copied tree; otherwise itself.</summary>
    public T? Map<T>(T? original) where T : class =>
        original is not null && map.TryGetValue(original, out var copy) ? (T)copy : original;

    /// <summary>Copies a tree: objects first (so that every reference can be mapped), then component values.</summary>
    internal static SceneObject CloneTree(SceneObject template) => CloneTree(template, out _);

    /// <summary>Copies a tree and hands back the map from every template object and component to its copy.</summary>
    internal static SceneObject CloneTree(SceneObject template, out CloneMap map)
    {
        var m = new CloneMap();
        map = m;
        var pairs = new List<(Component From, Component To)>();
        var root = CopyObjects(template, null, m, pairs);
        foreach (var (from, to) in pairs)
        {
            to.CopyFrom(from, m);
        }
        return root;
    }

    private static SceneObject CopyObjects(SceneObject src, SceneObject? parent, CloneMap m, List<(Component, Component)> pairs)
    {
        var dst = src.Transform is UI.RectTransform ? SceneObject.CreateUI(src.Name) : new SceneObject(src.Name);
        dst.Tag = src.Tag;
        dst.Layer = src.Layer;
        dst.IsStatic = src.IsStatic;
        if (!src.ActiveSelf)
        {
            dst.SetActiveSilently(false);
        }
        m.map[src] = dst;
        m.map[src.Transform] = dst.Transform;
        pairs.Add((src.Transform, dst.Transform));
        foreach (var c in src.ComponentList)
        {
            if (c is Transform || c.IsDestroyed)
            {
                continue;
            }
            var copy = (Component)Activator.CreateInstance(c.GetType())!;
            if (c is Behaviour b && !b.Enabled)
            {
                ((Behaviour)copy).SetEnabledSilently(false);
            }
            dst.AttachComponentDetached(copy);
            m.map[c] = copy;
            pairs.Add((c, copy));
        }
        if (parent is not null)
        {
            dst.Transform.AttachChildDetached(parent.Transform);
        }
        foreach (var child in src.Transform.ChildList)
        {
            if (!child.Object.IsDestroyed)
            {
                CopyObjects(child.Object, dst, m, pairs);
            }
        }
        return dst;
    }

    /// <summary>
    /// Copies every instance field declared below the engine's base classes, mapping references into the copied
    /// tree. Arrays and lists get a fresh copy; delegates (runtime listeners) are not copied.
    /// </summary>
    internal static void CopyFields(Component source, Component target, CloneMap map)
    {
        foreach (var f in FieldsOf(source.GetType()))
        {
            var v = f.GetValue(source);
            f.SetValue(target, map.CopyValue(v));
        }
    }

    /// <summary>A copy of a field value for the cloned tree.</summary>
    public object? CopyValue(object? v)
    {
        switch (v)
        {
            case null:
                return null;
            case SceneObject or Component:
                return Map(v);
            case ICloneableValue c:
                return c.CloneFor(this);
            case Array a:
                {
                    var copy = Array.CreateInstance(a.GetType().GetElementType()!, a.Length);
                    for (int i = 0; i < a.Length; i++)
                    {
                        copy.SetValue(CopyValue(a.GetValue(i)), i);
                    }
                    return copy;
                }
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    var copy = (IList)Activator.CreateInstance(v.GetType(), list.Count)!;
                    foreach (var item in list)
                    {
                        copy.Add(CopyValue(item));
                    }
                    return copy;
                }
            default:
                return v;
        }
    }

    /// <summary>The fields the default copy writes (what <see cref="CopyFields"/> copies).</summary>
    internal static FieldInfo[] CopiedFields(Type type) => FieldsOf(type);

    private static FieldInfo[] FieldsOf(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var x = t; x is not null && x != typeof(Script) && x != typeof(Behaviour) && x != typeof(Component); x = x.BaseType)
        {
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (typeof(Delegate).IsAssignableFrom(f.FieldType) || f.IsDefined(typeof(NotClonedAttribute)))
                {
                    continue;
                }
                list.Add(f);
            }
        }
        return [.. list];
    });
}
