using System.Numerics;
using Rollway.Engine;

namespace Rollway.Game.BallRun;

/// <summary>A second follow camera with the same placement as <see cref="GCameraController"/> and a quarter-turn operation.</summary>
public sealed class CameraFollowObject : Script
{
    public Transform? target;
    public Vector3 offset;
    public float angleRot;
    public float distance;
    public float currentHeight;
    public Vector2 fingerDown;
    public Vector2 fingerUp;
    public bool detectSwipeOnlyAfterRelease;
    public float SWIPE_THRESHOLD = 20f;
    public bool isSwapping;

    protected override void OnStart() => isSwapping = false;

    protected override void OnLateUpdate()
    {
        if (!target.IsAlive())
        {
            return;
        }
        FollowPlacement.Place(Transform, target, angleRot, distance, currentHeight, Time.FrameDelta);
    }

    public void SetCameraOffset(float angle) => angleRot += angle;

    public void SetTarget(Transform target) => this.target = target;

    /// <summary>Turns the wanted yaw a quarter turn to the right.</summary>
    public void ChangeAngleRotate() => angleRot += 90f;
}
