using System.Collections.Concurrent;
using System.Reflection;

namespace Rollway.Engine.Physics;

/// <summary>
/// Which script types override the per-step contact hooks (<c>OnCollisionStay</c>, <c>OnTriggerStay</c>). Most
/// listeners only want enters and exits; a pair that nobody hears staying then costs nothing while it lasts.
/// </summary>
internal static class StayHooks
{
    private static readonly ConcurrentDictionary<Type, (bool Collision, bool Trigger)> Cache = new();

    public static (bool Collision, bool Trigger) For(Type type) =>
        Cache.GetOrAdd(type, static t => (Overrides(t, "OnCollisionStay"), Overrides(t, "OnTriggerStay")));

    private static bool Overrides(Type type, string name)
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
}
