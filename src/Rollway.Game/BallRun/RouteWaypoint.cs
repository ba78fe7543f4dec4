using System.Numerics;

namespace Rollway.Game.BallRun;

/// <summary>One point of a level's reference route.</summary>
public sealed class RouteWaypoint
{
    /// <summary>Where to roll to (y is ignored).</summary>
    public Vector3 At { get; init; }

    /// <summary>The speed to aim for on the way, m/s.</summary>
    public float Speed { get; init; } = 6f;

    /// <summary>How close (on the ground plane) counts as reached.</summary>
    public float Radius { get; init; } = 0.8f;

    /// <summary>Stop at the point before going on (to wait for a mover, or to settle before a narrow part).</summary>
    public bool Stop { get; init; }

    /// <summary>Seconds to stay at the point once reached.</summary>
    public float Pause { get; init; }

    /// <summary>Stay at the point until this object's position is inside the window.</summary>
    public RouteCondition? WaitFor { get; init; }

    /// <summary>Turn the follow camera by this many degrees when the point is reached (as a swipe would).</summary>
    public float Turn { get; init; }
}
