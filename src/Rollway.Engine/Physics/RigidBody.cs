using System.Numerics;
using Jitter2.LinearMath;
using JMotionType = Jitter2.Dynamics.MotionType;

namespace Rollway.Engine.Physics;

/// <summary>
/// Puts its object under physics: gravity, forces, collisions. The colliders on the object and on its children
/// (down to the next rigid body) make its shape. A kinematic body is moved only by its transform,
/// <see cref="MovePosition"/> and <see cref="MoveRotation"/>, and pushes dynamic bodies out of its way.
/// </summary>
/// <remarks>
/// <para>Forces added with <see cref="AddForce(Vector3, ForceMode)"/> act in the next physics step (from any hook:
/// a force added in OnUpdate acts in the first step of the next frame). A transform write reaches the body before
/// the next step: on a dynamic body it is a teleport that keeps the velocity; on a kinematic body a short move is
/// swept (it pushes) and a jump longer than the teleport distance of <c>physics.json</c> is a teleport.
/// <see cref="Transform.Teleport(Vector3)"/> (and the <see cref="Position"/> and <see cref="Rotation"/> setters)
/// is always a teleport.</para>
/// <para>Main thread only.</para>
/// </remarks>
public sealed class RigidBody : Component
{
    private float mass = 1f;
    private float drag;
    private float angularDrag = 0.05f;
    private bool useGravity = true;
    private bool isKinematic;
    private Vector3 velocity;
    private Vector3 angularVelocity;

    /// <summary>The Jitter2 body while the component takes part.</summary>
    [NotCloned]
    internal PhysicsBody? body;

    /// <summary>Velocity changes gathered from forces and impulses, applied at the start of the next step.</summary>
    [NotCloned]
    internal Vector3 pendingLinear;

    [NotCloned]
    internal Vector3 pendingAngular;

    [NotCloned]
    internal bool hasMovePosition;

    [NotCloned]
    internal bool hasMoveRotation;

    [NotCloned]
    internal Vector3 movePosition;

    [NotCloned]
    internal Quaternion moveRotation = Quaternion.Identity;

    /// <summary>The body kept while this component's pooled copy waits to be handed out again.</summary>
    [NotCloned]
    [KeptByPool]
    internal PhysicsBody? parked;

    /// <summary>Frees the kept body: the pooled copy is let go.</summary>
    internal void ReleaseParked()
    {
        if (parked is { } p)
        {
            parked = null;
            p.World.ReleaseParked(p);
        }
    }

    /// <summary>The speed the body may leave the coming step with (<see cref="CapSpeed"/>); infinity: no cap.</summary>
    [NotCloned]
    internal float speedCap = float.PositiveInfinity;

    /// <summary>
    /// Mass in kilograms, from <see cref="PhysicsLimits.MinMass"/> to <see cref="PhysicsLimits.MaxMass"/> (see
    /// <see cref="PhysicsLimits"/> for what a value outside does). The inertia follows the shapes, scaled to this mass.
    /// </summary>
    [LevelRange(PhysicsLimits.MinMass, PhysicsLimits.MaxMass)]
    public float Mass
    {
        get => mass;
        set
        {
            if (!PhysicsLimits.Accept(ref value, PhysicsLimits.MinMass, PhysicsLimits.MaxMass, this, "mass"))
            {
                return;
            }
            mass = value;
            body?.World.RefreshMass(body);
        }
    }

    /// <summary>Linear damping per second (0 = none, at most <see cref="PhysicsLimits.MaxDrag"/>): each step multiplies the velocity by 1 − drag·dt.</summary>
    [LevelRange(0, PhysicsLimits.MaxDrag)]
    public float Drag
    {
        get => drag;
        set
        {
            if (!PhysicsLimits.Accept(ref value, 0, PhysicsLimits.MaxDrag, this, "drag"))
            {
                return;
            }
            drag = value;
            body?.World.RefreshMaterial(body);
        }
    }

    /// <summary>Angular damping per second, as <see cref="Drag"/>; 0.05 by default.</summary>
    [LevelRange(0, PhysicsLimits.MaxDrag)]
    public float AngularDrag
    {
        get => angularDrag;
        set
        {
            if (!PhysicsLimits.Accept(ref value, 0, PhysicsLimits.MaxDrag, this, "angularDrag"))
            {
                return;
            }
            angularDrag = value;
            body?.World.RefreshMaterial(body);
        }
    }

    /// <summary>Whether the world's gravity pulls the body (dynamic bodies only).</summary>
    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            body?.World.RefreshGravity(body, value);
        }
    }

    /// <summary>
    /// Kinematic bodies are moved by their transform and the move operations, not by forces. Making a body
    /// kinematic stops it at once; making it dynamic again lets it fall from rest.
    /// </summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value)
            {
                return;
            }
            isKinematic = value;
            velocity = Vector3.Zero;
            angularVelocity = Vector3.Zero;
            pendingLinear = Vector3.Zero;
            pendingAngular = Vector3.Zero;
            body?.World.RefreshMotionType(body);
        }
    }

    /// <summary>
    /// The velocity in world units per second. Setting it on a kinematic body has no effect (move it instead); on a
    /// dynamic body it replaces the velocity at once and wakes the body. Each component is at most
    /// <see cref="PhysicsLimits.MaxSpeed"/> either way.
    /// </summary>
    [LevelRange(-PhysicsLimits.MaxSpeed, PhysicsLimits.MaxSpeed)]
    public Vector3 Velocity
    {
        get => body is null ? velocity : (Vector3)body.Jitter.Velocity - (body.Carrying ? body.CarryLinear : Vector3.Zero);
        set
        {
            if (!PhysicsLimits.Accept(ref value, -PhysicsLimits.MaxSpeed, PhysicsLimits.MaxSpeed, this, "velocity"))
            {
                return;
            }
            velocity = value;
            if (body is { } b && !isKinematic)
            {
                b.Jitter.Velocity = value;
                // The physics library keeps a sleeping body's new velocity without moving it; a body told to move moves.
                if (value != Vector3.Zero)
                {
                    b.Jitter.SetActivationState(true);
                }
            }
        }
    }

    /// <summary>The angular velocity in radians per second about world axes, each component at most <see cref="PhysicsLimits.MaxAngularSpeed"/>.</summary>
    [LevelRange(-PhysicsLimits.MaxAngularSpeed, PhysicsLimits.MaxAngularSpeed)]
    public Vector3 AngularVelocity
    {
        get => body is null ? angularVelocity : (Vector3)body.Jitter.AngularVelocity - (body.Carrying ? body.CarryAngular : Vector3.Zero);
        set
        {
            if (!PhysicsLimits.Accept(ref value, -PhysicsLimits.MaxAngularSpeed, PhysicsLimits.MaxAngularSpeed, this, "angularVelocity"))
            {
                return;
            }
            angularVelocity = value;
            if (body is { } b && !isKinematic)
            {
                b.Jitter.AngularVelocity = value;
                if (value != Vector3.Zero)
                {
                    b.Jitter.SetActivationState(true);
                }
            }
        }
    }

    /// <summary>
    /// The body's position (its object's world position); setting it teleports the body (and its children) at the
    /// next step, kinematic or not: nothing on the way is pushed. See <see cref="Transform.Teleport(Vector3)"/>.
    /// </summary>
    public Vector3 Position
    {
        get => body is null ? Transform.Position : body.Jitter.Position;
        set => Transform.Teleport(value);
    }

    /// <summary>The body's rotation; setting it teleports the body, as <see cref="Position"/> does.</summary>
    public Quaternion Rotation
    {
        get => body is null ? Transform.Rotation : body.Jitter.Orientation;
        set => Transform.Teleport(Transform.Position, value);
    }

    /// <summary>True while the body rests and the world skips it.</summary>
    public bool IsSleeping => body is not null && !body.Jitter.IsActive;

    /// <summary>Wakes the body (and what it rests on or against).</summary>
    public void WakeUp() => body?.Jitter.SetActivationState(true);

    /// <summary>Puts the body to sleep until something touches or moves it.</summary>
    public void Sleep() => body?.Jitter.SetActivationState(false);

    /// <summary>Adds a force, acceleration, impulse or velocity change; see <see cref="ForceMode"/>. Ignored on kinematic bodies.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (body is null || isKinematic || !IsFinite(force))
        {
            return;
        }
        pendingLinear += ToVelocityChange(force, mode, 1f / mass);
        Queue();
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>Adds a force given in the body's own axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(force, Rotation), mode);

    /// <summary>Adds a torque (world axes); the modes read as for forces, with the inertia in place of the mass.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (body is null || isKinematic || !IsFinite(torque))
        {
            return;
        }
        pendingAngular += AngularChange(torque, mode);
        Queue();
    }

    /// <summary>Adds a force at a world point: it pushes the body and turns it about its centre.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (body is null || isKinematic || !IsFinite(force) || !IsFinite(position))
        {
            return;
        }
        pendingLinear += ToVelocityChange(force, mode, 1f / mass);
        pendingAngular += AngularChange(Vector3.Cross(position - (Vector3)body.Jitter.Position, force), mode);
        Queue();
    }

    /// <summary>
    /// Pushes the body away from an explosion at <paramref name="explosionPosition"/>: the direction is from the
    /// centre lowered by <paramref name="upwardsModifier"/> to the body's centre; the strength is
    /// <paramref name="explosionForce"/> × (1 − distance / <paramref name="explosionRadius"/>), and nothing beyond the
    /// radius. A radius of 0 pushes with the full strength at any distance.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (body is null || isKinematic)
        {
            return;
        }
        var at = (Vector3)body.Jitter.Position;
        float distance = Vector3.Distance(at, explosionPosition);
        float falloff = 1f;
        if (explosionRadius > 0)
        {
            if (distance >= explosionRadius)
            {
                return;
            }
            falloff = 1f - (distance / explosionRadius);
        }
        var from = explosionPosition - new Vector3(0, upwardsModifier, 0);
        var dir = at - from;
        dir = dir.LengthSquared() > 1e-12f ? Vector3.Normalize(dir) : Vector3.UnitY;
        AddForce(dir * (explosionForce * falloff), mode);
    }

    /// <summary>
    /// Caps the speed the body leaves the coming physics step with: once that step's forces, gravity and contacts
    /// have acted, a faster velocity is scaled back to <paramref name="maxSpeed"/>, its direction kept. It holds for
    /// one step (ask again in every OnPhysicsStep it should hold for; asked in OnUpdate, it holds for the first step
    /// of the next frame); the lowest cap asked for a step wins; infinity asks for none. Ignored on kinematic bodies.
    /// </summary>
    /// <remarks>A limit written to <see cref="Velocity"/> in OnPhysicsStep sees the velocity before that step's
    /// forces land, so a push in the same step carries the body past it; this cap sees the result.</remarks>
    public void CapSpeed(float maxSpeed)
    {
        if (float.IsNaN(maxSpeed) || maxSpeed < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(maxSpeed), maxSpeed, "a speed cap is a number, 0 or more");
        }
        if (body is null || isKinematic || float.IsPositiveInfinity(maxSpeed))
        {
            return;
        }
        if (float.IsPositiveInfinity(speedCap))
        {
            body.World.NoteSpeedCap(this);
        }
        speedCap = Math.Min(speedCap, maxSpeed);
    }

    /// <summary>
    /// Moves a kinematic body to <paramref name="position"/> over the next step, pushing what is in the way. On a
    /// dynamic body it is a teleport at the next step.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        if (!IsFinite(position))
        {
            return;
        }
        movePosition = position;
        hasMovePosition = true;
        Queue();
    }

    /// <summary>Turns a kinematic body to <paramref name="rotation"/> over the next step, pushing what is in the way.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (!float.IsFinite(rotation.X) || !float.IsFinite(rotation.Y) || !float.IsFinite(rotation.Z) || !float.IsFinite(rotation.W) || rotation.LengthSquared() < 1e-12f)
        {
            return;
        }
        moveRotation = Quaternion.Normalize(rotation);
        hasMoveRotation = true;
        Queue();
    }

    /// <summary>Asks the world to visit this body at the next step (a force or a move is waiting), and wakes it.</summary>
    private void Queue()
    {
        if (body is { } b)
        {
            b.World.NoteMoved(b);
            b.Jitter.SetActivationState(true);
        }
    }

    /// <summary>The values a new Jitter2 body starts with.</summary>
    internal (Vector3 Linear, Vector3 Angular) StartVelocity => (velocity, angularVelocity);

    /// <summary>Keeps the last velocity while the body leaves the world (so a re-enabled body goes on).</summary>
    internal void RememberVelocity(Vector3 linear, Vector3 angular)
    {
        velocity = linear;
        angularVelocity = angular;
    }

    internal static Vector3 ToVelocityChange(Vector3 v, ForceMode mode, float inverseMass, float dt) => mode switch
    {
        ForceMode.Force => v * (dt * inverseMass),
        ForceMode.Acceleration => v * dt,
        ForceMode.Impulse => v * inverseMass,
        ForceMode.VelocityChange => v,
        _ => throw new ArgumentOutOfRangeException(nameof(mode), mode, "unknown force mode"),
    };

    private Vector3 ToVelocityChange(Vector3 v, ForceMode mode, float inverseMass) =>
        ToVelocityChange(v, mode, inverseMass, body!.World.StepSeconds);

    private Vector3 AngularChange(Vector3 torque, ForceMode mode)
    {
        var b = body!;
        if (mode is ForceMode.Acceleration or ForceMode.VelocityChange)
        {
            return ToVelocityChange(torque, mode, 1f, b.World.StepSeconds);
        }
        JVector t = torque;
        JVector.Transform(in t, in b.Jitter.Data.InverseInertiaWorld, out var w);
        return ToVelocityChange(w, mode, 1f, b.World.StepSeconds);
    }

    internal bool IsDynamic => body is not null && body.Jitter.MotionType == JMotionType.Dynamic;

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    protected internal override void OnEngineEnable() => RuntimeOrNull?.Physics.AddRigidBody(this);

    protected internal override void OnEngineDisable() => RuntimeOrNull?.Physics.RemoveRigidBody(this);
}
