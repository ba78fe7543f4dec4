using System.Numerics;
using Rollway.Engine;

namespace Rollway.Game.BallRun;

/// <summary>
/// The follow camera of every level: trails the ball from behind and above and swings smoothly to a new yaw.
/// Setting <see cref="target"/> to null freezes it where it is (the level's endings do that).
/// </summary>
public sealed class GCameraController : Script
{
    public Transform? target;
    public Vector3 offset;
    public float angleRot;
    public float distance;
    public float currentHeight;

    protected override void OnStart() => currentHeight = 1.3f;

    protected override void OnLateUpdate()
    {
        if (!target.IsAlive())
        {
            return;
        }
        FollowPlacement.Place(Transform, target, angleRot, distance, currentHeight, Time.FrameDelta);
    }

    /// <summary>Turns the wanted yaw by <paramref name="angle"/> degrees (bound to swipes or buttons in level data).</summary>
    public void SetCameraOffset(float angle) => angleRot += angle;

    public void SetTarget(Transform target) => this.target = target;
}
