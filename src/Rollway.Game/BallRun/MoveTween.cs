using System.Numerics;
using Rollway.Engine;
using Rollway.Platform.Tweening;

namespace Rollway.Game.BallRun;

/// <summary>A platform that slides from its start to start + <see cref="moveDirection"/> and back without end (paused with the level).</summary>
public sealed class MoveTween : Script
{
    /// <summary>Seconds per leg.</summary>
    public float TweenSpeed;

    /// <summary>Offset of the far end from the start position.</summary>
    public Vector3 moveDirection;

    protected override void OnStart() =>
        Tweens.Move(Transform, Transform.Position + moveDirection, TweenSpeed).SetLoops(-1, LoopType.PingPong);
}
