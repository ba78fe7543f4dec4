using System.Reflection;
using System.Runtime.CompilerServices;

namespace Rollway.Engine.Hosting;

/// <summary>
/// Puts the static fields of the game's assemblies back to what a fresh process has: every mutable static to its
/// default, then each type initialiser run again. This is what makes every <c>HeadlessGame.Start</c> a program
/// start. A <c>static readonly</c> field cannot be reset (the JIT may have folded its value into code), so such
/// fields must hold immutable values; a mutable one is reported here as a bug.
/// </summary>
public static class StaticState
{
    private static readonly HashSet<Type> ImmutableTypes =
    [
        typeof(string), typeof(Type), typeof(System.Numerics.Vector2), typeof(System.Numerics.Vector3),
        typeof(System.Numerics.Vector4), typeof(System.Numerics.Quaternion), typeof(Color), typeof(LayerMask),
    ];

    public static void ResetAll()
    {
        foreach (var a in ScriptAssemblies.Resettable())
        {
            Reset(a);
        }
    }

    public static void Reset(Assembly assembly) => ResetTypes(assembly.GetTypes());

    internal static void ResetTypes(IEnumerable<Type> all)
    {
        var types = all.Where(static t => !t.IsGenericTypeDefinition && !t.IsInterface).ToArray();
        var problems = new List<string>();
        foreach (var t in types)
        {
            foreach (var f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsLiteral)
                {
                    continue;
                }
                if (f.IsInitOnly)
                {
                    if (!IsImmutable(f.FieldType) && !t.IsDefined(typeof(CompilerGeneratedAttribute)))
                    {
                        problems.Add($"{t.FullName}.{f.Name}");
                    }
                    continue;
                }
                f.SetValue(null, f.FieldType.IsValueType ? Activator.CreateInstance(f.FieldType) : null);
            }
        }
        if (problems.Count > 0)
        {
            throw new InvalidOperationException(
                "static readonly fields that hold mutable state cannot be reset between runs; make them plain static: " + string.Join(", ", problems));
        }
        foreach (var t in types)
        {
            RunInitializer(t);
        }
    }

    /// <summary>
    /// Runs a type initialiser's body again. The runtime refuses a second run through reflection, so call the
    /// compiled body directly: it only assigns the type's static fields.
    /// </summary>
    private static unsafe void RunInitializer(Type t)
    {
        var ctor = t.TypeInitializer;
        if (ctor is null)
        {
            return;
        }
        RuntimeHelpers.RunClassConstructor(t.TypeHandle);
        var body = (delegate*<void>)ctor.MethodHandle.GetFunctionPointer();
        body();
    }

    private static bool IsImmutable(Type t) =>
        t.IsPrimitive || t.IsEnum || ImmutableTypes.Contains(t) || (t.IsValueType && t.IsDefined(typeof(IsReadOnlyAttribute)));
}
