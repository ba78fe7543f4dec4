using System.Collections.Concurrent;
using System.Reflection;

namespace Rollway.Engine;

/// <summary>Which frame hooks a script type overrides, so the loop only calls those.</summary>
internal sealed class ScriptHooks
{
    private static readonly ConcurrentDictionary<Type, ScriptHooks> Cache = new();

    public bool PhysicsStep { get; private init; }
    public bool Update { get; private init; }
    public bool LateUpdate { get; private init; }
    public bool Collision { get; private init; }
    public bool Trigger { get; private init; }

    private static int listenerScriptsAwoken;

    /// <summary>
    /// Changes each time a script with collision or trigger hooks wakes (the runtime asks <see cref="For"/> then), so
    /// the physics world can keep its "who listens" answers until a new listener appears.
    /// </summary>
    public static int ListenerStamp => Volatile.Read(ref listenerScriptsAwoken);

    public static ScriptHooks For(Type type)
    {
        var hooks = Cache.GetOrAdd(type, Make);
        if (hooks.Collision || hooks.Trigger)
        {
            Interlocked.Increment(ref listenerScriptsAwoken);
        }
        return hooks;
    }

    /// <summary>The hooks of a type without counting it as a waking script.</summary>
    public static ScriptHooks Peek(Type type) => Cache.GetOrAdd(type, Make);

    private static ScriptHooks Make(Type type)
    {
        bool Overrides(string name)
        {
            for (var t = type; t is not null && t != typeof(Script); t = t.BaseType)
            {
                var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
                if (m is not null && m.GetBaseDefinition().DeclaringType == typeof(Script))
                {
                    return true;
                }
            }
            return false;
        }
        return new ScriptHooks
        {
            PhysicsStep = Overrides("OnPhysicsStep"),
            Update = Overrides("OnUpdate"),
            LateUpdate = Overrides("OnLateUpdate"),
            Collision = Overrides("OnCollisionEnter") || Overrides("OnCollisionStay") || Overrides("OnCollisionExit"),
            Trigger = Overrides("OnTriggerEnter") || Overrides("OnTriggerStay") || Overrides("OnTriggerExit"),
        };
    }
}
