using System.Numerics;
using Rollway.Engine;
using Rollway.Platform.Tweening;

namespace Rollway.Game.BallRun;

/// <summary>A gate that waits 2 s, slides out by <see cref="moveDirection"/>, waits 2 s, slides back, and repeats.</summary>
public sealed class MoveTweenDelay : Script
{
    public Vector3 cacheMyPosition;

    /// <summary>Seconds per leg.</summary>
    public float TweenSpeed;

    /// <summary>Offset of the far end from the start position.</summary>
    public Vector3 moveDirection;

    // The two legs call each other for as long as the level runs; keep the callbacks so no leg allocates one.
    private Action? callStart;
    private Action? calledNow;

    protected override void OnCreate()
    {
        cacheMyPosition = Transform.Position;
        callStart = ThisCallStart;
        calledNow = ThisCalledNow;
    }

    protected override void OnStart() => ThisCallStart();

    private void ThisCallStart() =>
        Tweens.Move(Transform, Transform.Position + moveDirection, TweenSpeed).SetDelay(2f).OnComplete(calledNow!);

    private void ThisCalledNow() =>
        Tweens.Move(Transform, cacheMyPosition, TweenSpeed).SetDelay(2f).OnComplete(callStart!);
}
