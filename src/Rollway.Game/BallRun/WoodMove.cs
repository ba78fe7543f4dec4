using Rollway.Engine.Physics;

namespace Rollway.Game.BallRun;

/// <summary>A plank that starts rocking when the ball lands on it and rocks for as long as the level runs.</summary>
public sealed class WoodMove : RockingObstacle
{
    protected override void OnCollisionEnter(Collision collision) => RockOnTouch(collision);
}
