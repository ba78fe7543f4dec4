using System.Globalization;
using System.Numerics;
using Rollway.Engine;
using Rollway.Game.Kit.Core;

namespace Rollway.Game.Kit.Objects;

/// <summary>The few rules every interactive level object shares: the input lock, how the marble is known, when two positions meet.</summary>
internal static class KitRules
{
    /// <summary>True while the scene manager withholds control from the player (or there is no scene manager to give it).</summary>
    public static bool Locked => ZephSceneManager.instance is not { } sm || sm.IsDestroyed || sm.inputLocked;

    /// <summary>The marble renames its object "DaxPlayer" at creation; every kit handler knows it by that name.</summary>
    public static bool IsPlayer(SceneObject obj) => obj.Name.Contains("DaxPlayer", StringComparison.Ordinal);

    /// <summary>Two positions count as one when they are less than 0.00001 apart.</summary>
    public static bool SamePlace(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;

    /// <summary>A number as the kit's diagnostic lines write it: general form, at most 7 significant digits.</summary>
    public static string Number(float value) => value.ToString("G7", CultureInfo.InvariantCulture);

    /// <summary>How far a movement of <paramref name="duration"/> seconds is after <paramref name="elapsed"/>: 0..1, and done at once when it takes no time.</summary>
    public static float Progress(float elapsed, float duration) =>
        duration > 0f ? Math.Clamp(elapsed / duration, 0f, 1f) : 1f;
}
