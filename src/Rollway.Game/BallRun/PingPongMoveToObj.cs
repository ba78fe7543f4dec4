using Rollway.Engine;
using Rollway.Platform.Tweening;

namespace Rollway.Game.BallRun;

/// <summary>
/// Moves to where <see cref="targetMove"/> stands at the level start, in 5 s after a 4 s delay, and back and forth
/// without end. It runs on the second tween package, so pausing the level does not stop it.
/// </summary>
public sealed class PingPongMoveToObj : Script
{
    public Transform? targetMove;

    protected override void OnStart()
    {
        if (targetMove is null)
        {
            Log.Error($"{this}: targetMove is not set");
            return;
        }
        Tweens2.Move(Transform, targetMove.Position, 5f).SetDelay(4f).SetLoops(-1, LoopType.PingPong);
    }
}
