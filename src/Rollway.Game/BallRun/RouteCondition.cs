namespace Rollway.Game.BallRun;

/// <summary>"Wait until the object named <see cref="Object"/> has <see cref="Axis"/> between <see cref="Min"/> and <see cref="Max"/>."</summary>
public sealed class RouteCondition
{
    public string Object { get; init; } = "";

    /// <summary>"x", "y" or "z" of the object's world position.</summary>
    public string Axis { get; init; } = "x";

    public float Min { get; init; } = float.NegativeInfinity;

    public float Max { get; init; } = float.PositiveInfinity;

    /// <summary>The condition must hold for this many seconds in a row (so a mover is not just passing through).</summary>
    public float For { get; init; }
}
