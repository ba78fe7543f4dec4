using System.Diagnostics.CodeAnalysis;

namespace Rollway.Engine;

/// <summary>The alive test: a destroyed object or component counts as empty.</summary>
public static class ObjectExtensions
{
    public static bool IsAlive([NotNullWhen(true)] this SceneObject? obj) => obj is not null && !obj.IsDestroyed;

    public static bool IsAlive([NotNullWhen(true)] this Component? component) => component is not null && !component.IsDestroyed;
}
