using System.Numerics;

namespace Rollway.Game.Routes;

/// <summary>What a <see cref="RouteCondition"/> waits for.</summary>
public enum RouteConditionKind
{
    /// <summary>An object's coordinate on one axis inside a window.</summary>
    Window,

    /// <summary>An object within a distance of a point.</summary>
    Near,

    /// <summary>The player's controls handed back (the kit's countdown, teleports and camera cuts lock them).</summary>
    Unlocked,
}

/// <summary>
/// A wait at a waypoint: until the object named <see cref="Object"/> has <see cref="Axis"/> between <see cref="Min"/>
/// and <see cref="Max"/>, or is within <see cref="Within"/> of <see cref="Near"/> (with <see cref="Any"/>, any object of
/// that name), or until the controls are unlocked; for <see cref="For"/> seconds in a row.
/// </summary>
public sealed class RouteCondition
{
    public RouteConditionKind Kind { get; init; }

    public string Object { get; init; } = "";

    /// <summary>"x", "y" or "z" of the object's world position.</summary>
    public string Axis { get; init; } = "x";

    public float Min { get; init; } = float.NegativeInfinity;

    public float Max { get; init; } = float.PositiveInfinity;

    /// <summary>The point the object must come near.</summary>
    public Vector3 Near { get; init; }

    /// <summary>How near, in metres.</summary>
    public float Within { get; init; }

    /// <summary>The condition must hold for this many seconds in a row (so a mover is not just passing through).</summary>
    public float For { get; init; }

    /// <summary>
    /// A nearness met by any object of that name, found by its collider within <see cref="Within"/> of
    /// <see cref="Near"/>: for copies that come and go, such as a cannon's shots ("the shot has just gone by"). With
    /// none there it does not hold; it never means "go on".
    /// </summary>
    public bool Any { get; init; }

    /// <summary>Whether an object at <paramref name="position"/> meets a window or nearness condition.</summary>
    public bool HoldsAt(Vector3 position)
    {
        if (Kind == RouteConditionKind.Near)
        {
            return Vector3.DistanceSquared(position, Near) <= Within * Within;
        }
        float v = Axis switch { "x" => position.X, "y" => position.Y, _ => position.Z };
        return v >= Min && v <= Max;
    }
}
