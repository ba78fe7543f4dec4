using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Physics;

namespace Rollway.Game.Kit.Objects;

/// <summary>Whose axes give a force pad's push: the pad's own, or (forward and right) the main camera's.</summary>
public enum ForceType
{
    RelativeToPad = 0,
    RelativeToTarget = 1,
}

/// <summary>Which axis a force pad pushes along.</summary>
public enum ForceDirection
{
    Forward = 0,
    Up = 1,
    Right = 2,
}

/// <summary>
/// A pad or an air stream: while the marble is inside its trigger volume it is pushed every physics step, with
/// <see cref="force"/> at the volume's near face (its lowest world Z) fading by <see cref="forceFalloff"/> towards
/// the far face.
/// </summary>
/// <remarks>
/// The depth is measured along world Z whatever the pad's turn, so a volume needs some extent along world Z; one
/// without is reported at start-up and pushes nothing. A fan drives the enabled flag of the stream it owns.
/// </remarks>
public sealed class DaxForceTrigger : Script
{
    [Help("The orientation of the force.")]
    public ForceType forceType;

    [Help("The direction to apply the force.")]
    public ForceDirection forceDirection;

    [Help("The force to apply to objects on the pad.")]
    public float force;

    [Help("How much force is lost at the end of the trigger. 1.0 equals all of it.")]
    public float forceFalloff;

    private Collider? volume;
    private Transform? mainCamera;
    private bool inert;
    private bool noCameraReported;

    protected override void OnStart()
    {
        volume = GetComponent<Collider>();
        if (volume is null)
        {
            inert = true;
            Log.Error($"{this}: the pad has no collider for its trigger volume; it pushes nothing");
            return;
        }
        if (!(volume.Bounds.Size.Z > 0f))
        {
            inert = true;
            Log.Error($"{this}: its {volume.GetType().Name} has no depth along world Z (bounds size.z {KitRules.Number(volume.Bounds.Size.Z)}); the pad pushes nothing");
        }
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (inert || KitRules.Locked || !Enabled || volume is null)
        {
            return;
        }
        if (other.AttachedRigidBody is not { } body || !KitRules.IsPlayer(other.Object))
        {
            return;
        }
        var bounds = volume.Bounds;
        float depth = bounds.Size.Z;
        float t = depth > 0f ? Math.Clamp((other.Bounds.Center.Z - bounds.Min.Z) / depth, 0f, 1f) : 0f;
        body.AddForce(Direction() * (force - (t * force * forceFalloff)), ForceMode.Force);
    }

    /// <summary>The push's direction by <see cref="forceType"/> and <see cref="forceDirection"/>, a unit vector (zero for an unknown direction).</summary>
    private Vector3 Direction()
    {
        Vector3 d;
        switch (forceDirection)
        {
            case ForceDirection.Forward:
                d = forceType == ForceType.RelativeToTarget ? CameraAxis(Vector3.UnitZ) : Transform.Forward;
                break;
            case ForceDirection.Up:
                d = Transform.Up;
                break;
            case ForceDirection.Right:
                d = forceType == ForceType.RelativeToTarget ? CameraAxis(Vector3.UnitX) : Transform.Right;
                break;
            default:
                return Vector3.Zero;
        }
        float length = d.Length();
        return length > 0f ? d / length : Vector3.Zero;
    }

    /// <summary>A local axis of the main camera in world space; zero, with one error line, when the scene has none.</summary>
    private Vector3 CameraAxis(Vector3 local)
    {
        if (!mainCamera.IsAlive())
        {
            mainCamera = FindWithTag("MainCamera")?.Transform;
            if (mainCamera is null)
            {
                if (!noCameraReported)
                {
                    noCameraReported = true;
                    Log.Error($"{this}: no camera tagged \"MainCamera\" to push along; the pad pushes only up");
                }
                return Vector3.Zero;
            }
        }
        return mainCamera.TransformDirection(local);
    }
}
