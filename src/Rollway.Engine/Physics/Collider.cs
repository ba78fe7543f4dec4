using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Rollway.Engine.Physics;

/// <summary>
/// A collision shape on an object. A collider belongs to the nearest <see cref="RigidBody"/> on its object or an
/// ancestor (colliders on children make a compound body); a collider without one is static, and moving its
/// transform moves it in the world. A trigger (<see cref="IsTrigger"/>) does not collide: it reports overlaps
/// through the trigger hooks instead.
/// </summary>
/// <remarks>
/// Sizes are in the object's local units and follow its scale. Changing a size, <see cref="Center"/> or
/// <see cref="IsTrigger"/> takes effect at the next physics step. Main thread only.
/// </remarks>
public abstract class Collider : Behaviour
{
    private Vector3 center;
    private bool isTrigger;
    private float friction = 0.6f;
    private float bounciness;

    /// <summary>The shape's centre in the object's local space, each component within ±<see cref="PhysicsLimits.MaxLength"/>.</summary>
    [LevelRange(-PhysicsLimits.MaxLength, PhysicsLimits.MaxLength)]
    public Vector3 Center
    {
        get => center;
        set
        {
            if (!PhysicsLimits.Accept(ref value, -PhysicsLimits.MaxLength, PhysicsLimits.MaxLength, this, "center"))
            {
                return;
            }
            center = value;
            MarkShapeChanged();
        }
    }

    /// <summary>A volume that reports overlaps (trigger hooks) instead of colliding.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger != value)
            {
                isTrigger = value;
                MarkShapeChanged();
            }
        }
    }

    /// <summary>
    /// Friction coefficient from 0 (slides freely) to <see cref="PhysicsLimits.MaxFriction"/>; a contact uses the mean
    /// of its two colliders' (0.2 on 0.8 slides as 0.5). 0.6 by default. A change reaches the contacts the collider has
    /// at once, and wakes the bodies on them.
    /// </summary>
    [LevelRange(0, PhysicsLimits.MaxFriction)]
    public float Friction
    {
        get => friction;
        set
        {
            if (PhysicsLimits.Accept(ref value, 0, PhysicsLimits.MaxFriction, this, "friction") && value != friction)
            {
                friction = value;
                body?.World.MaterialChanged(this);
            }
        }
    }

    /// <summary>
    /// Bounciness 0..1 (0 does not bounce, 1 leaves at the speed it came); a contact uses the mean of its two colliders'
    /// (a ball of 0.8 on a floor of 0 rebounds at 0.4 of its impact speed). A change holds from the next impact.
    /// </summary>
    [LevelRange(0, 1)]
    public float Bounciness
    {
        get => bounciness;
        set
        {
            if (PhysicsLimits.Accept(ref value, 0, 1, this, "bounciness") && value != bounciness)
            {
                bounciness = value;
                body?.World.MaterialChanged(this);
            }
        }
    }

    /// <summary>The rigid body this collider belongs to: the nearest one on its object or an ancestor; null when static.</summary>
    public RigidBody? AttachedRigidBody => Object.GetComponentInParent<RigidBody>() is { } rb && rb.IsAlive() ? rb : null;

    /// <summary>The axis-aligned box around the collider in world space, from its transform as it is now.</summary>
    public Bounds Bounds => ComputeBounds();

    /// <summary>The body whose shapes include this collider's, while the collider takes part.</summary>
    [NotCloned]
    internal PhysicsBody? body;

    /// <summary>This collider's shapes inside <see cref="body"/>.</summary>
    [NotCloned]
    internal readonly List<RigidBodyShape> shapes = [];

    /// <summary>A number unique within the world (pair keys); 0 while not registered.</summary>
    [NotCloned]
    internal int id;

    /// <summary>The pose relative to the body that the shapes were built for, and the scale.</summary>
    [NotCloned]
    internal Vector3 builtPosition;

    [NotCloned]
    internal Quaternion builtRotation = Quaternion.Identity;

    [NotCloned]
    internal Vector3 builtScale = Vector3.One;

    [NotCloned]
    internal long builtVersion;

    [NotCloned]
    internal bool shapeChanged;

    /// <summary>The trigger flag the shapes were built with (what the broad phase filter reads).</summary>
    [NotCloned]
    internal bool builtTrigger;

    /// <summary>
    /// Cached answers to "does a script on this object (or on its rigid body's object) have collision / trigger
    /// hooks", valid while <see cref="ScriptHooks.ListenerStamp"/> equals <see cref="listenStamp"/>.
    /// </summary>
    [NotCloned]
    internal int listenStamp = -1;

    [NotCloned]
    internal bool listensCollision;

    [NotCloned]
    internal bool listensTrigger;

    /// <summary>Of those, whether one overrides the per-step hook (<c>OnCollisionStay</c> / <c>OnTriggerStay</c>).</summary>
    [NotCloned]
    internal bool listensCollisionStay;

    [NotCloned]
    internal bool listensTriggerStay;

    /// <summary>
    /// The contacts and overlaps this collider is in (kept by the world; empty while it takes no part). Sized for a
    /// couple from the start, so a collider's first contact in play allocates nothing.
    /// </summary>
    [NotCloned]
    [KeptByPool]
    internal readonly List<PhysicsWorld.ContactPair> contactPairs = new(2);

    [NotCloned]
    [KeptByPool]
    internal readonly List<PhysicsWorld.TriggerPair> overlapPairs = new(2);

    /// <summary>The shapes kept while this collider's pooled copy waits, and what they were built for.</summary>
    [NotCloned]
    [KeptByPool]
    internal List<RigidBodyShape>? parkedShapes;

    [NotCloned]
    [KeptByPool]
    internal ParkedShapes parkedFor;

    /// <summary>The static body kept while the pooled copy of a collider without a rigid body waits.</summary>
    [NotCloned]
    [KeptByPool]
    internal PhysicsBody? parkedStatic;

    /// <summary>Pose, scale, centre, trigger flag and size that kept shapes were built with; equal means they fit as they are.</summary>
    internal readonly record struct ParkedShapes(Vector3 Position, Quaternion Rotation, Vector3 Scale, Vector3 Center, bool Trigger, Vector4 Size);

    /// <summary>The collider's own size as numbers, when its shapes may be kept and reused; null when they are always rebuilt.</summary>
    internal abstract Vector4? ReuseKey();

    /// <summary>Lets the kept shapes and static body go: the pooled copy is let go.</summary>
    internal void ReleaseParked()
    {
        parkedShapes?.Clear();
        if (parkedStatic is { } p)
        {
            parkedStatic = null;
            p.World.ReleaseParked(p);
        }
    }

    /// <summary>True for shapes that carry no mass (mesh triangles): they are left out of the body's inertia.</summary>
    internal virtual bool IsMassless => false;

    /// <summary>Size and position changes reach the world at the next step.</summary>
    protected void MarkShapeChanged()
    {
        shapeChanged = true;
        if (body is { } b)
        {
            b.World.NoteMoved(b);
        }
    }

    /// <summary>
    /// Makes the Jitter2 shapes of this collider, placed by <paramref name="position"/> and
    /// <paramref name="rotation"/> (the object's pose relative to the body) and scaled by <paramref name="scale"/>.
    /// </summary>
    internal abstract void CreateShapes(Vector3 position, Quaternion rotation, Vector3 scale, List<RigidBodyShape> into);

    /// <summary>The world bounds from the transform.</summary>
    private protected abstract Bounds ComputeBounds();

    /// <summary>Places a primitive at <paramref name="offset"/> (body frame), turned by <paramref name="rotation"/>.</summary>
    private protected RigidBodyShape Place(RigidBodyShape inner, Vector3 offset, Quaternion rotation)
    {
        bool turned = !IsIdentity(rotation);
        if (!turned && offset == Vector3.Zero)
        {
            return inner;
        }
        var m = turned ? JMatrix.CreateFromQuaternion(rotation) : JMatrix.Identity;
        return new OwnedTransformedShape(this, inner, offset, m);
    }

    private static bool IsIdentity(Quaternion q) => MathF.Abs(q.X) < 1e-7f && MathF.Abs(q.Y) < 1e-7f && MathF.Abs(q.Z) < 1e-7f;

    private protected static Vector3 Abs(Vector3 v) => Vector3.Abs(v);

    private protected static float MaxComponent(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    /// <summary>The bounds of a box of half size <paramref name="half"/> at <paramref name="centre"/> turned by <paramref name="rotation"/>.</summary>
    private protected static Bounds OrientedBox(Vector3 centre, Vector3 half, Quaternion rotation)
    {
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        var e = new Vector3(
            (MathF.Abs(m.M11) * half.X) + (MathF.Abs(m.M21) * half.Y) + (MathF.Abs(m.M31) * half.Z),
            (MathF.Abs(m.M12) * half.X) + (MathF.Abs(m.M22) * half.Y) + (MathF.Abs(m.M32) * half.Z),
            (MathF.Abs(m.M13) * half.X) + (MathF.Abs(m.M23) * half.Y) + (MathF.Abs(m.M33) * half.Z));
        return new Bounds(centre, e * 2f);
    }

    protected internal override void OnEngineEnable() => RuntimeOrNull?.Physics.AddCollider(this);

    protected internal override void OnEngineDisable() => RuntimeOrNull?.Physics.RemoveCollider(this);
}
