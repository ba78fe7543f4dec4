using Rollway.Engine;
using Rollway.Engine.Physics;

namespace Rollway.Game.BallRun;

/// <summary>
/// Rides along with moving platforms: while it touches an object tagged "MoveLeftRight" it becomes a child of
/// that object's parent, and it returns to the top of the hierarchy when the contact ends.
/// </summary>
public sealed class MovingObsCheck : Script
{
    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.Object.CompareTag("MoveLeftRight"))
        {
            Transform.SetParent(collision.Transform.Parent, keepWorldPose: true);
        }
    }

    protected override void OnCollisionExit(Collision collision)
    {
        if (collision.Object.CompareTag("MoveLeftRight"))
        {
            Transform.SetParent(null, keepWorldPose: true);
        }
    }
}
