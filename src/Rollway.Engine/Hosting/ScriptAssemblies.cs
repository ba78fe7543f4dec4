using System.Reflection;

namespace Rollway.Engine.Hosting;

/// <summary>
/// The assemblies whose component types scene files may name (the engine and every assembly marked with
/// <see cref="ScriptAssemblyAttribute"/>), and the modules they bring.
/// </summary>
public static class ScriptAssemblies
{
    // The game's own assemblies load on first use; a test or tool that does not reference them runs without.
    private static readonly string[] KnownNames = ["Rollway.Platform", "Rollway.Game"];
    private static readonly Lock Gate = new();
    private static Assembly[]? cached;

    public static IReadOnlyList<Assembly> All
    {
        get
        {
            lock (Gate)
            {
                return cached ??= Discover();
            }
        }
    }

    /// <summary>Adds an assembly (a test assembly with its own scripts).</summary>
    public static void Register(Assembly assembly)
    {
        lock (Gate)
        {
            var all = cached ?? Discover();
            if (!all.Contains(assembly))
            {
                cached = [.. all, assembly];
                TypeRegistry.Invalidate();
            }
        }
    }

    private static Assembly[] Discover()
    {
        foreach (var name in KnownNames)
        {
            try
            {
                Assembly.Load(name);
            }
            catch (FileNotFoundException)
            {
            }
        }
        var list = new List<Assembly> { typeof(ScriptAssemblies).Assembly };
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (a != typeof(ScriptAssemblies).Assembly && !a.IsDynamic && a.IsDefined(typeof(ScriptAssemblyAttribute)))
            {
                list.Add(a);
            }
        }
        list.Sort(static (a, b) => string.CompareOrdinal(a.GetName().Name, b.GetName().Name));
        return [.. list];
    }

    /// <summary>Assemblies whose static state is reset at each runtime start.</summary>
    public static IEnumerable<Assembly> Resettable() =>
        All.Where(static a => a.GetCustomAttribute<ScriptAssemblyAttribute>() is { ResetStatics: true });

    internal static IEnumerable<IGameModule> Modules()
    {
        foreach (var a in All)
        {
            foreach (var attr in a.GetCustomAttributes<GameModuleAttribute>())
            {
                yield return (IGameModule)Activator.CreateInstance(attr.ModuleType)!;
            }
        }
    }
}
