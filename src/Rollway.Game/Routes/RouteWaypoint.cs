using System.Numerics;

namespace Rollway.Game.Routes;

/// <summary>One point of a level's reference route.</summary>
public sealed class RouteWaypoint
{
    /// <summary>The point's name, for <see cref="Or"/> and <see cref="Then"/> to name it by; null for none.</summary>
    public string? Name { get; init; }

    /// <summary>Where to roll to (y is ignored, except by <see cref="Ride"/>).</summary>
    public Vector3 At { get; init; }

    /// <summary>The speed to aim for on the way, m/s.</summary>
    public float Speed { get; init; } = 6f;

    /// <summary>How close (on the ground plane; in space for <see cref="Ride"/>) counts as reached.</summary>
    public float Radius { get; init; } = 0.8f;

    /// <summary>Stop at the point before going on (to wait for a mover, or to settle before a narrow part).</summary>
    public bool Stop { get; init; }

    /// <summary>Seconds to stay at the point once reached.</summary>
    public float Pause { get; init; }

    /// <summary>Stay at the point until this holds.</summary>
    public RouteCondition? WaitFor { get; init; }

    /// <summary>Turn the follow camera by this many degrees when the point is reached (as a swipe would).</summary>
    public float Turn { get; init; }

    /// <summary>Jump when the point is reached (the kit's double tap on the camera stick).</summary>
    public bool Jump { get; init; }

    /// <summary>Turn the camera this way when the point is reached, and go on once it looks there.</summary>
    public RouteLook? Look { get; init; }

    /// <summary>
    /// The point is reached by being carried (a teleporter, a catapult): the bot lets go of the controls from the
    /// previous point until the ball is within <see cref="Radius"/> of <see cref="At"/> in space.
    /// </summary>
    public bool Ride { get; init; }

    /// <summary>
    /// For a ride: the indices of the other rides it may end at instead (a teleporter that chooses among several
    /// destinations); the route goes on from whichever the marble is carried to.
    /// </summary>
    public IReadOnlyList<int> Or { get; internal set; } = [];

    /// <summary>The index of the point the route goes on at once this one is done; null for the next in the list.</summary>
    public int? Then { get; internal set; }

    /// <summary>Whether the point asks for something only the kit's bot does (jump, look, ride, an unlock wait, a wait for copies, a branch).</summary>
    public bool UsesKitMoves => Jump || Look is not null || Ride || WaitFor is { Kind: RouteConditionKind.Unlocked } or { Any: true } || Then is not null;
}

/// <summary>Where the camera is turned: a heading, or towards a point.</summary>
public sealed class RouteLook
{
    /// <summary>The heading of the camera's level forward direction in degrees: 0 along +z, 90 along +x.</summary>
    public float? Yaw { get; init; }

    /// <summary>A point to turn the camera towards (seen from the ball, on the ground plane).</summary>
    public Vector3? Toward { get; init; }

    /// <summary>The level direction to look along, seen from <paramref name="from"/>; zero when the point is right there.</summary>
    public Vector3 Direction(Vector3 from)
    {
        if (Toward is { } p)
        {
            var d = new Vector3(p.X - from.X, 0, p.Z - from.Z);
            return d.LengthSquared() > 1e-6f ? Vector3.Normalize(d) : Vector3.Zero;
        }
        float yaw = (Yaw ?? 0f) * MathF.PI / 180f;
        return new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw));
    }
}
