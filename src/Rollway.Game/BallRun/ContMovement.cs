namespace Rollway.Game.BallRun;

/// <summary>A plank that rocks from the level start, without a touch, and never falls.</summary>
public sealed class ContMovement : RockingObstacle
{
    protected override void OnStart() => StartSequence(nameof(Collapse), Collapse());
}
