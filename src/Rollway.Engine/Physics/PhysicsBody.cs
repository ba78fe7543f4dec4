using System.Numerics;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Rollway.Engine.Physics;

/// <summary>
/// One Jitter2 body and what the engine remembers about it between steps: whose it is (a <see cref="RigidBody"/>
/// or a lone static collider), which colliders gave it shapes, the transform state last synced, and the two
/// poses the renderer interpolates between.
/// </summary>
internal sealed class PhysicsBody(PhysicsWorld world, JRigidBody jitter, RigidBody? component, Transform transform)
{
    public readonly PhysicsWorld World = world;
    public readonly JRigidBody Jitter = jitter;

    /// <summary>The rigid body component; null for the body of a static collider.</summary>
    public readonly RigidBody? Component = component;

    public readonly Transform Transform = transform;
    public readonly List<Collider> Colliders = new(1);

    /// <summary>
    /// The order the body joined the world in (a reused body joins anew): the order the world visits bodies whenever
    /// the order could show, since the physics library's own lists follow how its islands happened to form.
    /// </summary>
    public long Serial;

    /// <summary>Transform version after the last sync; a different one means a script or a parent moved it.</summary>
    public long SyncedVersion;
    public Transform? SyncedParent;
    public Vector3 SyncedLocalPosition;
    public Quaternion SyncedLocalRotation = Quaternion.Identity;

    /// <summary>Poses at the last two steps, for drawing between them.</summary>
    public Vector3 PreviousPosition;
    public Vector3 CurrentPosition;
    public Quaternion PreviousRotation = Quaternion.Identity;
    public Quaternion CurrentRotation = Quaternion.Identity;

    /// <summary>A dynamic body carried by a moving ancestor: the carrier's motion, added for one step.</summary>
    public bool Carrying;
    public Vector3 CarryLinear;
    public Vector3 CarryAngular;

    /// <summary>Where the body was and where its carrier takes it in this step, and what the step is then short of.</summary>
    public Vector3 CarryFrom;
    public Vector3 CarryTarget;
    public Vector3 CarryCorrection;

    /// <summary>A non-dynamic body that was driven by velocity in the last step (to be stopped if nothing moves it).</summary>
    public bool Swept;

    /// <summary>A teleport was asked for: the next sync places the body at its transform instead of sweeping it there.</summary>
    public bool TeleportPending;

    /// <summary>Waiting in the world's list of bodies to visit at the next sync.</summary>
    public bool Queued;

    /// <summary>Taken out of the world (lists drop it lazily).</summary>
    public bool Removed;

    /// <summary>An inertia its colliders gave was refused and the error line written (once a body).</summary>
    public bool InertiaReported;

    /// <summary>The sync at which it was last swept.</summary>
    public long SweptStep;

    public bool IsStaticCollider => Component is null;

    /// <summary>
    /// A parked body (of a pooled copy) back in play: everything remembered about its last life forgotten, as for a
    /// new body. <see cref="Queued"/> stays: it says whether the body is still in the world's list to visit.
    /// </summary>
    public void ResetForReuse()
    {
        Colliders.Clear();
        SyncedVersion = 0;
        SyncedParent = null;
        SyncedLocalPosition = default;
        SyncedLocalRotation = Quaternion.Identity;
        PreviousPosition = CurrentPosition = default;
        PreviousRotation = CurrentRotation = Quaternion.Identity;
        Carrying = false;
        CarryLinear = CarryAngular = CarryFrom = CarryTarget = CarryCorrection = default;
        Swept = false;
        TeleportPending = false;
        Removed = false;
        SweptStep = 0;
        Jitter.Force = default;
        Jitter.Torque = default;
    }

    public bool IsDynamic => Component is { IsKinematic: false };

    public override string ToString() => $"body of {Transform.Object.Name}";
}
