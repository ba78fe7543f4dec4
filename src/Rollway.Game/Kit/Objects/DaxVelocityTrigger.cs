using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Physics;

namespace Rollway.Game.Kit.Objects;

/// <summary>
/// A speed pad: the marble entering its trigger volume has its velocity scaled once, as a whole
/// (<see cref="ForceType.RelativeToTarget"/>) or axis by axis along the pad's forward direction
/// (<see cref="ForceType.RelativeToPad"/>: the world axes the forward has no part in are dropped, and a forward
/// pointing down an axis reverses the speed on it).
/// </summary>
/// <remarks>It acts whatever the input lock and its own enabled flag say.</remarks>
public sealed class DaxVelocityTrigger : Script
{
    [Help("The orientation of the force.")]
    public ForceType forceType;

    [Help("The number to multiply the velocity by.")]
    public float velocityFactor;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.AttachedRigidBody is not { } body || !KitRules.IsPlayer(other.Object))
        {
            return;
        }
        Log.Info("printed");
        var v = body.Velocity;
        if (forceType == ForceType.RelativeToTarget)
        {
            v *= velocityFactor;
        }
        else if (forceType == ForceType.RelativeToPad)
        {
            var forward = Transform.Forward;
            float length = forward.Length();
            var f = (length > 0f ? forward / length : Vector3.Zero) * velocityFactor;
            v *= f;
        }
        body.Velocity = v;
    }
}
