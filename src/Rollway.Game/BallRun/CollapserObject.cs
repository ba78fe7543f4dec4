using Rollway.Engine.Physics;

namespace Rollway.Game.BallRun;

/// <summary>A plank that starts rocking when the ball lands on it and falls after <see cref="RockingObstacle.fallDelay"/> seconds.</summary>
public sealed class CollapserObject : RockingObstacle
{
    private protected override bool Falls => true;

    protected override void OnCollisionEnter(Collision collision) => RockOnTouch(collision);
}
