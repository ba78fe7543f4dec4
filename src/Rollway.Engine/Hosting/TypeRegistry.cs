/*
 * Resolves component names through two tables, built together on the first lookup and kept until
 * Invalidate drops them. The next lookup then scans the script assemblies again. FindComponent and
 * Invalidate take Gate; Build relies on its caller holding it.
 */
namespace Rollway.Engine.Hosting;

/// <summary>Component types by the names scene files use: the simple name, or the full name when two clash.</summary>
public static class TypeRegistry
{
    private static readonly Lock Gate = new();
    private static Dictionary<string, Type>? byName;
    private static HashSet<string>? ambiguous;

    /// <summary>Finds a component type; <paramref name="problem"/> says why not.</summary>
    public static Type? FindComponent(string name, out string problem)
    {
        problem = "";
        lock (Gate)
        {
            if (byName is null)
            {
                Build();
            }
            if (byName!.TryGetValue(name, out var t))
            {
                return t;
            }
            problem = ambiguous!.Contains(name)
                ? $"component type \"{name}\" is ambiguous; use its full name"
                : $"unknown component type \"{name}\"";
            return null;
        }
    }

    internal static void Invalidate()
    {
        lock (Gate)
        {
            // Clearing this one is enough: ambiguous is read only after a null byName has made
            // Build replace both.
            byName = null;
        }
    }

    private static void Build()
    {
        var map = new Dictionary<string, Type>(StringComparer.Ordinal);
        var clash = new HashSet<string>(StringComparer.Ordinal);
        foreach (var a in ScriptAssemblies.All)
        {
            Type[] types;
            try
            {
                types = a.GetTypes();
            }
            catch (System.Reflection.ReflectionTypeLoadException e)
            {
                // The exception's array holds null for each type that failed to load; the others
                // stay usable.
                types = [.. e.Types.Where(static t => t is not null)!];
            }
            foreach (var t in types)
            {
                if (t.IsAbstract || t.IsGenericTypeDefinition || !typeof(Component).IsAssignableFrom(t) || t.GetConstructor(Type.EmptyTypes) is null)
                {
                    continue;
                }
                map[t.FullName!] = t;
                // A clashed name stays barred, or a third type would claim it: A.Door adds Door,
                // B.Door removes it, C.Door is skipped.
                if (!clash.Contains(t.Name))
                {
                    // Without a namespace, full and simple names are equal, so this finds t
                    // itself, which is no clash.
                    if (map.TryGetValue(t.Name, out var other) && other != t)
                    {
                        map.Remove(t.Name);
                        clash.Add(t.Name);
                    }
                    else
                    {
                        map[t.Name] = t;
                    }
                }
            }
        }
        byName = map;
        ambiguous = clash;
    }
}
