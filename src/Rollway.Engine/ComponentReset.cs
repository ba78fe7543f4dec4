using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Rollway.Engine;

/// <summary>
/// How a pooled copy's component is put back to what a fresh copy would be: its fields as its constructor left
/// them, then the template's values copied in as <c>Instantiate</c> copies them. Both steps are compiled once per
/// component type, so a reuse neither boxes nor reflects.
/// </summary>
/// <remarks>
/// A field is put back by assignment from a blank instance made once per type; a readonly list, array, set,
/// dictionary, queue or stack is emptied and refilled in place. A type with a field that cannot be put back this way
/// (a readonly or constructor-made object of any other kind, which copies would otherwise share) is not pooled: its
/// copies are made fresh every time, as before.
/// </remarks>
internal static class ComponentReset
{
    private static readonly ConcurrentDictionary<Type, Plan> Plans = new();

    internal sealed class Plan
    {
        public required Type Type { get; init; }

        /// <summary>Null when the type can be pooled; otherwise why not (for the log and tests).</summary>
        public string? NotPoolable { get; init; }

        public Component? Blank { get; init; }

        /// <summary>Puts back the construction values of the fields the copy step does not write.</summary>
        public Action<Component, Component>? Reset { get; init; }

        /// <summary>Copies the template's level data (the default copy of scripts, bodies and colliders); null when the type copies itself.</summary>
        public Action<Component, Component, CloneMap>? CopyLevelData { get; init; }
    }

    public static Plan For(Type type) => Plans.GetOrAdd(type, Build);

    private static Plan Build(Type type)
    {
        Component blank;
        try
        {
            blank = (Component)Activator.CreateInstance(type)!;
        }
        catch (TargetInvocationException e)
        {
            return new Plan { Type = type, NotPoolable = $"{type.Name} cannot be made blank ({e.InnerException?.Message})" };
        }
        bool defaultCopy = UsesDefaultCopy(type);
        var copied = defaultCopy ? new HashSet<FieldInfo>(CloneMap.CopiedFields(type)) : [];

        var target = Expression.Parameter(typeof(Component), "target");
        var source = Expression.Parameter(typeof(Component), "source");
        var map = Expression.Parameter(typeof(CloneMap), "map");
        var t = Expression.Variable(type, "t");
        var b = Expression.Variable(type, "b");
        var resetBody = new List<Expression> { Expression.Assign(t, Expression.Convert(target, type)), Expression.Assign(b, Expression.Convert(source, type)) };
        foreach (var f in AllFields(type))
        {
            if (copied.Contains(f) || f.IsDefined(typeof(KeptByPoolAttribute)))
            {
                continue;
            }
            if (ResetField(f, t, b, f.GetValue(blank)) is { } step)
            {
                resetBody.Add(step);
            }
            else
            {
                return new Plan { Type = type, NotPoolable = $"{type.Name}.{f.Name} holds a {f.FieldType.Name} that copies would share" };
            }
        }
        resetBody.Add(Expression.Empty());
        var reset = Expression.Lambda<Action<Component, Component>>(Expression.Block([t, b], resetBody), target, source).Compile();

        Action<Component, Component, CloneMap>? copy = null;
        if (defaultCopy)
        {
            var s = Expression.Variable(type, "s");
            var copyBody = new List<Expression> { Expression.Assign(t, Expression.Convert(target, type)), Expression.Assign(s, Expression.Convert(source, type)) };
            foreach (var f in copied)
            {
                copyBody.Add(CopyField(f, t, s, map));
            }
            copyBody.Add(Expression.Empty());
            copy = Expression.Lambda<Action<Component, Component, CloneMap>>(Expression.Block([t, s], copyBody), target, source, map).Compile();
        }
        return new Plan { Type = type, Blank = blank, Reset = reset, CopyLevelData = copy };
    }

    /// <summary>Whether the type copies through the engine's default (every allowed field), not a copy of its own.</summary>
    internal static bool UsesDefaultCopy(Type type)
    {
        var m = type.GetMethod("CopyFrom", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, [typeof(Component), typeof(CloneMap)]);
        return m is null || m.DeclaringType == typeof(Component);
    }

    /// <summary>Every instance field below the engine's base classes (whose own state the pool puts back itself).</summary>
    private static IEnumerable<FieldInfo> AllFields(Type type)
    {
        for (var x = type; x is not null && x != typeof(Script) && x != typeof(Behaviour) && x != typeof(Component); x = x.BaseType)
        {
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                yield return f;
            }
        }
    }

    /// <summary>A readonly field whose value can never change: a plain value, or an immutable object.</summary>
    private static bool IsSettled(FieldInfo f, object? blankValue) =>
        !f.FieldType.IsValueType ? blankValue is null || IsImmutable(blankValue.GetType()) : IsPlain(f.FieldType);

    private static Expression? ResetField(FieldInfo f, ParameterExpression t, ParameterExpression b, object? blankValue)
    {
        var ft = f.FieldType;
        var field = Expression.Field(t, f);
        var blankField = Expression.Field(b, f);
        if (Collection(ft) is { } helper)
        {
            if (blankValue is not null && !ElementsShareable(ft, blankValue))
            {
                return null;
            }
            if (f.IsInitOnly)
            {
                // The instance's own collection: emptied and refilled from the blank's.
                return blankValue is null ? Expression.Empty() : Expression.Call(helper.MakeGenericMethod(ft.IsArray ? [ft.GetElementType()!] : ft.GetGenericArguments()), field, blankField);
            }
            // A collection a script may have swapped for a shared one: never refilled in place, a copy of the blank's instead.
            return Expression.Assign(field, Expression.Call(typeof(ComponentReset).GetMethod(nameof(Fresh), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(ft), blankField));
        }
        if (f.IsInitOnly)
        {
            return IsSettled(f, blankValue) ? Expression.Empty() : null;
        }
        if (ft.IsValueType)
        {
            return IsPlain(ft) ? Expression.Assign(field, blankField) : null;
        }
        if (blankValue is null || IsImmutable(blankValue.GetType()) || blankValue is Delegate)
        {
            return Expression.Assign(field, blankField);
        }
        return null;
    }

    /// <summary>The copy of one level-data field, as <see cref="CloneMap.CopyValue"/> makes it for a fresh copy.</summary>
    private static Expression CopyField(FieldInfo f, ParameterExpression t, ParameterExpression s, ParameterExpression map)
    {
        var ft = f.FieldType;
        var field = Expression.Field(t, f);
        var from = Expression.Field(s, f);
        if (ft.IsValueType || ft == typeof(string))
        {
            // A value is copied as it is (CopyValue hands back structs and strings unchanged, boxed or not).
            return f.IsInitOnly ? Expression.Empty() : Expression.Assign(field, from);
        }
        if (typeof(SceneObject).IsAssignableFrom(ft) || typeof(Component).IsAssignableFrom(ft))
        {
            var mapMethod = typeof(CloneMap).GetMethod(nameof(CloneMap.Map))!.MakeGenericMethod(ft);
            return Assign(f, field, Expression.Call(map, mapMethod, from));
        }
        if (f.IsInitOnly && IsList(ft))
        {
            // The copy's own readonly list: refilled in place with the template's items, mapped.
            return Expression.Call(typeof(ComponentReset).GetMethod(nameof(CopyListInto), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(ft.GetGenericArguments()), field, from, map);
        }
        var copyValue = typeof(CloneMap).GetMethod(nameof(CloneMap.CopyValue))!;
        return Assign(f, field, Expression.Convert(Expression.Call(map, copyValue, Expression.Convert(from, typeof(object))), ft));
    }

    private static Expression Assign(FieldInfo f, MemberExpression field, Expression value)
    {
        if (!f.IsInitOnly)
        {
            return Expression.Assign(field, value);
        }
        // A readonly field that a fresh copy gets through reflection; written the same way here (rare: no level data is readonly).
        return Expression.Call(Expression.Constant(f), typeof(FieldInfo).GetMethod(nameof(FieldInfo.SetValue), [typeof(object), typeof(object)])!,
            Expression.Convert(field.Expression!, typeof(object)), Expression.Convert(value, typeof(object)));
    }

    private static bool IsList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

    private static MethodInfo? Collection(Type t)
    {
        string? name = t.IsArray && t.GetArrayRank() == 1 ? nameof(RefillArray)
            : !t.IsGenericType ? null
            : t.GetGenericTypeDefinition() switch
            {
                var g when g == typeof(List<>) => nameof(RefillList),
                var g when g == typeof(HashSet<>) => nameof(RefillSet),
                var g when g == typeof(Queue<>) => nameof(RefillQueue),
                var g when g == typeof(Stack<>) => nameof(RefillStack),
                var g when g == typeof(Dictionary<,>) => nameof(RefillDictionary),
                _ => null,
            };
        return name is null ? null : typeof(ComponentReset).GetMethod(name, BindingFlags.NonPublic | BindingFlags.Static);
    }

    /// <summary>Items of a blank's collection may be shared by every copy only when they cannot change.</summary>
    private static bool ElementsShareable(Type collectionType, object blankValue)
    {
        var elements = collectionType.IsArray ? [collectionType.GetElementType()!] : collectionType.GetGenericArguments();
        if (elements.All(static e => e.IsValueType ? IsPlain(e) : IsImmutable(e)))
        {
            return true;
        }
        return blankValue is System.Collections.ICollection { Count: 0 };
    }

    private static readonly ConcurrentDictionary<Type, bool> PlainCache = new();

    /// <summary>A value type holding no references, or only references to immutable objects.</summary>
    private static bool IsPlain(Type t) => PlainCache.GetOrAdd(t, static x =>
    {
        if (x.IsPrimitive || x.IsEnum || x.IsPointer || x == typeof(decimal))
        {
            return true;
        }
        if (!x.IsValueType)
        {
            return IsImmutable(x);
        }
        foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (f.FieldType != x && !(f.FieldType.IsValueType ? IsPlain(f.FieldType) : IsImmutable(f.FieldType)))
            {
                return false;
            }
        }
        return true;
    });

    /// <summary>Objects every copy may share: text, types and members, clips, delegates.</summary>
    private static bool IsImmutable(Type t) =>
        t == typeof(string) || typeof(Type).IsAssignableFrom(t) || typeof(MemberInfo).IsAssignableFrom(t) || typeof(Delegate).IsAssignableFrom(t)
        || t == typeof(Audio.AudioClip) || t == typeof(object);

    private static T? Fresh<T>(T? blank) where T : class => blank switch
    {
        null => null,
        Array { Length: 0 } => blank,
        Array a => (T)a.Clone(),
        _ => (T)Activator.CreateInstance(typeof(T), blank)!,
    };

    private static void RefillArray<T>(T[] own, T[] blank)
    {
        if (own.Length == blank.Length && !ReferenceEquals(own, blank))
        {
            Array.Copy(blank, own, blank.Length);
        }
    }

    private static void RefillList<T>(List<T> own, List<T> blank)
    {
        own.Clear();
        own.AddRange(blank);
    }

    private static void RefillSet<T>(HashSet<T> own, HashSet<T> blank)
    {
        own.Clear();
        foreach (var x in blank)
        {
            own.Add(x);
        }
    }

    private static void RefillQueue<T>(Queue<T> own, Queue<T> blank)
    {
        own.Clear();
        foreach (var x in blank)
        {
            own.Enqueue(x);
        }
    }

    private static void RefillStack<T>(Stack<T> own, Stack<T> blank)
    {
        own.Clear();
        foreach (var x in blank.Reverse())
        {
            own.Push(x);
        }
    }

    private static void RefillDictionary<TKey, TValue>(Dictionary<TKey, TValue> own, Dictionary<TKey, TValue> blank) where TKey : notnull
    {
        own.Clear();
        foreach (var (k, v) in blank)
        {
            own[k] = v;
        }
    }

    private static void CopyListInto<T>(List<T> own, List<T>? template, CloneMap map)
    {
        own.Clear();
        if (template is null)
        {
            return;
        }
        if (typeof(T).IsValueType)
        {
            own.AddRange(template);
            return;
        }
        foreach (var item in template)
        {
            own.Add((T)map.CopyValue(item)!);
        }
    }
}
