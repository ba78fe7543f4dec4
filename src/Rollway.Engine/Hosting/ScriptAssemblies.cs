using System.Reflection;

namespace Rollway.Engine.Hosting;

/// <summary>
/// The assemblies whose component types scene files may name and whose modules attach to every runtime: the engine
/// and whatever its host hands down with <see cref="Register"/>. The engine knows no assembly above it, so each host
/// registers its own at start-up: the executable, the benchmarks and every test assembly (a module initializer).
/// </summary>
public static class ScriptAssemblies
{
    private static readonly Lock Gate = new();
    private static Assembly[] registered = [typeof(ScriptAssemblies).Assembly];

    /// <summary>The engine and every registered assembly, by name.</summary>
    public static IReadOnlyList<Assembly> All
    {
        get
        {
            lock (Gate)
            {
                return registered;
            }
        }
    }

    /// <summary>
    /// Adds script assemblies (the game's, a test assembly with its own scripts), each marked with
    /// <see cref="ScriptAssemblyAttribute"/>. Registering one again changes nothing.
    /// </summary>
    public static void Register(params ReadOnlySpan<Assembly> assemblies)
    {
        lock (Gate)
        {
            var list = new List<Assembly>(registered);
            foreach (var a in assemblies)
            {
                ArgumentNullException.ThrowIfNull(a);
                if (!a.IsDefined(typeof(ScriptAssemblyAttribute)))
                {
                    throw new ArgumentException($"{a.GetName().Name} is not a script assembly: it lacks [assembly: ScriptAssembly]", nameof(assemblies));
                }
                if (!list.Contains(a))
                {
                    list.Add(a);
                }
            }
            if (list.Count == registered.Length)
            {
                return;
            }
            // By name, so type look-up, static resets and module attachment run in the same order in every process.
            list.Sort(static (a, b) => string.CompareOrdinal(a.GetName().Name, b.GetName().Name));
            registered = [.. list];
            TypeRegistry.Invalidate();
        }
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
