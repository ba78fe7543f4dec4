using System.Numerics;

namespace Rollway.Engine.Physics;

/// <summary>
/// The ranges of the values the engine hands to Jitter2: wide enough for any level, narrow enough that the library
/// stays sound (no exception from a step, no NaN). Level data outside a range is refused by the scene loader; a
/// value a script sets outside is clamped into the range, and a NaN or infinite one refused (the old value stays),
/// each with one error line.
/// </summary>
/// <remarks>
/// What the limits keep away, measured against the real step: a 0.5 m sphere body makes Jitter2 throw below about
/// 1e-38 kg and above about 1e38 kg (its inertia is not invertible, or not finite), and so does a collider centre of
/// 3e38 m; two colliders of friction 3e38 meet with an infinite friction and turn the whole world NaN; an angular
/// speed from about 1e13 rad/s, or a push to an infinite speed, goes NaN. Within the ranges every combination (a
/// 1e-6 kg body of a 1e-4 m sphere, a 1e9 kg body of a 1e6 m box or with its collider 1e6 m off) steps cleanly.
/// </remarks>
public static class PhysicsLimits
{
    /// <summary>Kilograms. Inertia follows the mass and the shapes; the bounds keep it well inside a float.</summary>
    public const float MinMass = 1e-6f;

    public const float MaxMass = 1e9f;

    /// <summary>From about 10 every contact already sticks; the bound keeps the sum of two from overflowing.</summary>
    public const float MaxFriction = 100f;

    /// <summary>Damping per second; from 60 (one step at 60 Hz) a body already stops in a step.</summary>
    public const float MaxDrag = 1000f;

    /// <summary>Metres: collider sizes, radii, heights and centre components, and object scale components.</summary>
    /// <remarks>The same as the largest shape the physics world takes (a larger one is left out with an error line).</remarks>
    public const float MaxLength = 1e6f;

    /// <summary>Metres per second, each component.</summary>
    public const float MaxSpeed = 1e5f;

    /// <summary>Radians per second, each component; contacts already misbehave from about 1e7.</summary>
    public const float MaxAngularSpeed = 1e4f;

    /// <summary>
    /// Makes <paramref name="value"/> one a setter may keep: a number from <paramref name="min"/> to
    /// <paramref name="max"/> stays; a finite number outside is clamped into the range; NaN or an infinity is refused
    /// (false: the setter keeps its old value). Either of the last two writes an error line naming the component.
    /// </summary>
    internal static bool Accept(ref float value, float min, float max, Component owner, string what)
    {
        if (value >= min && value <= max)
        {
            return true;
        }
        string range = $"{LevelRangeAttribute.Show(min)} to {LevelRangeAttribute.Show(max)}";
        if (!float.IsFinite(value))
        {
            Log.Error($"{owner}: {what} {value} refused (expected a number from {range}); it keeps its value");
            return false;
        }
        float clamped = Math.Clamp(value, min, max);
        Log.Error($"{owner}: {what} {LevelRangeAttribute.Show(value)} is outside {range}; {LevelRangeAttribute.Show(clamped)} is used");
        value = clamped;
        return true;
    }

    /// <summary>As <see cref="Accept(ref float, float, float, Component, string)"/>, for each component of a vector.</summary>
    internal static bool Accept(ref Vector3 value, float min, float max, Component owner, string what)
    {
        if (InRange(value, min, max))
        {
            return true;
        }
        string range = $"{LevelRangeAttribute.Show(min)} to {LevelRangeAttribute.Show(max)}";
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z))
        {
            Log.Error($"{owner}: {what} {value} refused (expected each component from {range}); it keeps its value");
            return false;
        }
        var clamped = Vector3.Clamp(value, new Vector3(min), new Vector3(max));
        Log.Error($"{owner}: {what} {value} has a component outside {range}; {clamped} is used");
        value = clamped;
        return true;
    }

    /// <summary>Written so that NaN is outside.</summary>
    internal static bool InRange(Vector3 v, float min, float max) =>
        v.X >= min && v.X <= max && v.Y >= min && v.Y <= max && v.Z >= min && v.Z <= max;
}
