using System.Numerics;
using Rollway.Engine;

namespace Rollway.Game.BallRun;

/// <summary>
/// The placement both follow cameras share: behind the target at a yaw, a distance and a height, turning toward
/// the wanted yaw by a fraction of 2 × frame time of the remaining angle each frame, then looking at the target.
/// </summary>
internal static class FollowPlacement
{
    public static void Place(Transform camera, Transform target, float angleRot, float distance, float height, float frameTime)
    {
        var wanted = Euler.Yaw(angleRot);
        var current = Euler.Yaw(camera.EulerAngles.Y);
        // Slerp takes the shorter way, so an unwrapped angleRot of 450 turns like 90.
        var r = Mathx.Slerp(current, wanted, 2f * frameTime);
        var position = target.Position;
        position -= Vector3.Transform(Vector3.UnitZ, r) * distance;
        position.Y += height;
        camera.Position = position;
        camera.LookAt(target);
    }
}
