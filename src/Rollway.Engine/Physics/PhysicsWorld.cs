using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Rollway.Engine.Physics;

/// <summary>
/// The rigid-body world of a runtime, over Jitter2: bodies and colliders join and leave it as their objects are
/// enabled, disabled and destroyed; <see cref="Simulate"/> takes one fixed step; queries (ray casts, sphere
/// overlaps) read it at any time.
/// </summary>
/// <remarks>
/// <para>One step, called by the runtime after the scripts' OnPhysicsStep: transform writes and forces reach the
/// bodies → Jitter2 steps (single-threaded, contacts solved in a fixed order, so the same inputs give the same run
/// in every process) → dynamic bodies are written
/// back to their transforms → collision and trigger hooks run (exits, then enters, then stays, each in the order
/// the contacts began).</para>
/// <para>Everything here is for the main thread.</para>
/// </remarks>
public sealed partial class PhysicsWorld : IDisposable
{
    /// <summary>The physics library and its version ("Jitter2 2.13.0"): part of what a recorded run was played with.</summary>
    public static string LibraryVersion { get; } = "Jitter2 " + (typeof(World).Assembly.GetName().Version?.ToString(3) ?? "?");

    private readonly GameTime time;
    private readonly World world;
    private readonly OrderedSet<PhysicsBody> bodies = new(64);
    private readonly Dictionary<Transform, PhysicsBody> moving = [];
    private readonly List<RigidBodyShape> shapeScratch = [];
    private readonly List<Collider> colliderScratch = [];
    private readonly List<Collider> releaseScratch = [];
    private readonly List<PhysicsBody> dirty = [];
    private readonly List<PhysicsBody> swept = [];
    private readonly List<PhysicsBody> carried = [];
    private readonly List<RigidBody> speedCaps = [];
    private long syncStep;
    private bool arbitersMayBeStale;
    private int nextColliderId;
    private long nextBodySerial;
    private bool disposed;

    /// <summary>The world takes the runtime's game time, whose fixed step it sets from the settings.</summary>
    internal PhysicsWorld(GameTime time, PhysicsSettings settings)
    {
        this.time = time;
        Settings = settings;
        time.FixedDelta = Math.Min(settings.FixedStep, GameTime.FixedStep);
        world = new World
        {
            Gravity = settings.Gravity,
            AllowDeactivation = settings.AllowSleeping,
            SolverIterations = (settings.SolverIterations, settings.RelaxationIterations),
            SubstepCount = settings.Substeps,
            ThreadModel = World.ThreadModelType.Regular,
            // The regular solver takes contacts in the order their arbiters were made, which follows the broad
            // phase's pair set, whose slots are hashed with a seed that changes from process to process: two
            // processes then solve the same contacts in different orders and drift apart within seconds. This mode
            // solves each island's contacts sorted by their shapes' ids, which follow the order colliders joined.
            SolveMode = SolveMode.Deterministic,
        };
        world.DynamicTree.Filter = BroadFilter;
        onBegin = OnBeginCollide;
        onEnd = OnEndCollide;
        rayPre = RayPreFilter;
        rayPost = RayPostFilter;
        rayTie = RayTieFilter;
    }

    public PhysicsSettings Settings { get; }

    /// <summary>Fixed steps taken in the current frame.</summary>
    public int FrameSteps { get; internal set; }

    /// <summary>Steps taken since the runtime started.</summary>
    public long StepCount { get; private set; }

    public Vector3 Gravity
    {
        get => world.Gravity;
        set => world.Gravity = value;
    }

    /// <summary>The length of one step in seconds (what force modes scale by).</summary>
    public float StepSeconds => time.FixedDelta;

    /// <summary>How many Jitter2 bodies the world holds (rigid bodies and static colliders).</summary>
    public int BodyCount => bodies.Count;

    /// <summary>Shape pairs the broad phase holds as possibly touching (what the narrow phase may visit each step).</summary>
    internal int BroadPhasePairCount => world.DynamicTree.HashSetInfo.Count;

    /// <summary>How many times a body joined the world (made or brought back); tests count the ones made for nothing.</summary>
    internal long BodiesJoined => nextBodySerial;

    /// <summary>Contacts between awake bodies that the last step solved; the physics benchmark reports it.</summary>
    internal int SolvedContacts => world.RawData.ActiveContacts.Length;

    /// <summary>Whether resting bodies may sleep; the physics benchmark turns it off to step every body every step.</summary>
    internal bool AllowSleeping
    {
        get => world.AllowDeactivation;
        set => world.AllowDeactivation = value;
    }

    /// <summary>Adds the transform of every body the world holds to <paramref name="into"/> (leak checks and tools).</summary>
    public void CollectBodyTransforms(List<Transform> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        foreach (var b in bodies.Items)
        {
            into.Add(b.Transform);
        }
    }

    /// <summary>
    /// The pose to draw a transform at, between the last two physics steps (<paramref name="alpha"/> 0 = previous
    /// step, 1 = latest). Objects under a moving body follow it. False for transforms that physics does not move;
    /// draw those at their transform.
    /// </summary>
    public bool TryGetRenderPose(Transform transform, float alpha, out Vector3 position, out Quaternion rotation)
    {
        for (var t = transform; t is not null; t = t.Parent)
        {
            if (!moving.TryGetValue(t, out var b))
            {
                continue;
            }
            if (b.IsDynamic && WrittenSinceStep(b))
            {
                // A script placed the body after the step (a lift, a rise): it and what it carries are drawn where
                // they were put.
                position = transform.Position;
                rotation = transform.Rotation;
                return true;
            }
            // A sleeping body rests at its last pose.
            float a = b.Jitter.IsActive ? Math.Clamp(alpha, 0f, 1f) : 1f;
            var p = Vector3.Lerp(b.PreviousPosition, b.CurrentPosition, a);
            var q = Quaternion.Slerp(b.PreviousRotation, b.CurrentRotation, a);
            if (t == transform)
            {
                position = p;
                rotation = q;
                return true;
            }
            // A child drawn with its body: its pose relative to the body's latest pose, carried by the drawn pose.
            var inv = Quaternion.Inverse(b.CurrentRotation);
            var relPos = Vector3.Transform(transform.Position - b.CurrentPosition, inv);
            var relRot = inv * transform.Rotation;
            position = p + Vector3.Transform(relPos, q);
            rotation = Quaternion.Normalize(q * relRot);
            return true;
        }
        position = transform.Position;
        rotation = transform.Rotation;
        return false;
    }

    /// <summary>
    /// Whether a dynamic body's own pose was written since the step wrote it back (an ancestor moving it does not
    /// count: that is carrying, which the body's interpolation already follows).
    /// </summary>
    private static bool WrittenSinceStep(PhysicsBody b)
    {
        var t = b.Transform;
        return t.Version != b.SyncedVersion
            && (t.Parent != b.SyncedParent || t.LocalPosition != b.SyncedLocalPosition || t.LocalRotation != b.SyncedLocalRotation);
    }

    // ---- joining and leaving -------------------------------------------------------------------------

    internal void AddRigidBody(RigidBody rb)
    {
        if (disposed || rb.body is not null)
        {
            return;
        }
        var t = rb.Transform;
        PhysicsBody b;
        JRigidBody j;
        if (rb.parked is { } kept)
        {
            // A pooled copy back in play: its parked body takes the place of a new one.
            rb.parked = null;
            b = kept;
            j = b.Jitter;
            Unpark(b);
            j.Position = t.Position;
            j.Orientation = t.Rotation;
        }
        else
        {
            j = world.CreateRigidBody();
            j.Position = t.Position;
            j.Orientation = t.Rotation;
            b = new PhysicsBody(this, j, rb, t);
        }
        rb.body = b;
        SetupBody(b);
        j.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        j.AffectedByGravity = rb.UseGravity;
        if (!rb.IsKinematic)
        {
            var (lin, ang) = rb.StartVelocity;
            j.Velocity = lin;
            j.AngularVelocity = ang;
        }
        moving[t] = b;

        // Claim the colliders below that have no nearer body (they may be static or part of an outer body now).
        colliderScratch.Clear();
        CollectClaimable(rb.Object, rb, colliderScratch);
        foreach (var c in colliderScratch)
        {
            if (c.body is not null)
            {
                DetachCollider(c, endContacts: true);
            }
            AttachCollider(b, c);
        }
        // Scratch lists are emptied after use: left filled, they would keep the last tree reachable after its scene.
        colliderScratch.Clear();
        RefreshMass(b);
        RefreshMaterial(b);
    }

    internal void RemoveRigidBody(RigidBody rb)
    {
        if (rb.body is not { } b)
        {
            return;
        }
        if (disposed)
        {
            rb.body = null;
            return;
        }
        bool park = rb.Object.parking;
        rb.RememberVelocity(b.Jitter.Velocity, b.Jitter.AngularVelocity);
        var released = releaseScratch;
        released.Clear();
        released.AddRange(b.Colliders);
        foreach (var c in released)
        {
            DetachCollider(c, endContacts: true);
        }
        if (park)
        {
            Park(b);
            rb.parked = b;
        }
        else
        {
            DestroyBody(b);
        }
        rb.body = null;
        rb.pendingLinear = Vector3.Zero;
        rb.pendingAngular = Vector3.Zero;
        rb.hasMovePosition = false;
        rb.hasMoveRotation = false;
        // What the body held falls back to an outer body or becomes static. A collider whose object is being switched
        // off with the body is left out: it leaves the world next in the same pass, and a static body made for it now
        // would be built only to be thrown away (a fallen crate switched off made two).
        foreach (var c in released)
        {
            if (c.live && !c.IsDestroyed && c.Object.ActiveInHierarchy)
            {
                AddCollider(c);
            }
        }
        released.Clear();
    }

    internal void AddCollider(Collider c)
    {
        if (disposed || c.body is not null)
        {
            return;
        }
        if (c.id == 0)
        {
            c.id = ++nextColliderId;
        }
        if (BodyComingUp(c.Object))
        {
            // Its rigid body joins later in this same activation and claims it; a static body now would be thrown away.
            return;
        }
        var owner = NearestBody(c.Object);
        var b = owner?.body ?? (c.Transform.physicsBody is { IsStaticCollider: true } shared && shared.Transform == c.Transform ? shared : CreateStaticBody(c));
        AttachCollider(b, c);
        if (b.Component is not null)
        {
            RefreshMass(b);
        }
        RefreshMaterial(b);
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.body is null)
        {
            return;
        }
        if (disposed)
        {
            c.body = null;
            c.shapes.Clear();
            return;
        }
        var b = c.body;
        DetachCollider(c, endContacts: true);
        if (b.Component is not null && b.Jitter.IsValid)
        {
            RefreshMass(b);
        }
    }

    private PhysicsBody CreateStaticBody(Collider c)
    {
        var t = c.Transform;
        PhysicsBody b;
        if (c.parkedStatic is { } kept && kept.Transform == t)
        {
            c.parkedStatic = null;
            b = kept;
            Unpark(b);
            b.Jitter.Position = t.Position;
            b.Jitter.Orientation = t.Rotation;
        }
        else
        {
            var j = world.CreateRigidBody();
            j.Position = t.Position;
            j.Orientation = t.Rotation;
            j.MotionType = MotionType.Static;
            b = new PhysicsBody(this, j, null, t);
        }
        SetupBody(b);
        return b;
    }

    /// <summary>
    /// A rigid body on the collider's object or an ancestor that is not in the world yet although its object is
    /// active: it is being brought to life in the same pass, later than the collider.
    /// </summary>
    private static bool BodyComingUp(SceneObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            foreach (var comp in t.Object.ComponentList)
            {
                if (comp is RigidBody rb && !rb.IsDestroyed)
                {
                    return rb.body is null && !rb.live && rb.Object.ActiveInHierarchy;
                }
            }
        }
        return false;
    }

    // ---- pooled copies ------------------------------------------------------------------------------

    /// <summary>
    /// Takes a body of a pooled copy out of play without freeing it: shapeless (its colliders keep their shapes),
    /// static, out of every list, so it costs nothing and nothing finds it, until the copy is handed out again.
    /// </summary>
    private void Park(PhysicsBody b)
    {
        DropArbitersOf(b);
        b.Jitter.BeginCollide -= onBegin;
        b.Jitter.EndCollide -= onEnd;
        var j = b.Jitter;
        if (j.MotionType != MotionType.Static)
        {
            j.Velocity = JVector.Zero;
            j.AngularVelocity = JVector.Zero;
            j.MotionType = MotionType.Static;
        }
        bodies.Remove(b);
        if (moving.TryGetValue(b.Transform, out var listed) && listed == b)
        {
            moving.Remove(b.Transform);
        }
        b.Removed = true;
        if (b.Transform.physicsBody == b)
        {
            b.Transform.physicsBody = null;
        }
    }

    private static void Unpark(PhysicsBody b) => b.ResetForReuse();

    /// <summary>Frees a parked body for good (its pooled copy is let go).</summary>
    internal void ReleaseParked(PhysicsBody b)
    {
        if (!disposed && b.Jitter.IsValid)
        {
            world.Remove(b.Jitter);
        }
    }

    /// <summary>A collider of a pooled copy keeps its shapes while the copy waits, with what they were built for.</summary>
    private static void ParkShapes(Collider c)
    {
        var kept = c.parkedShapes ??= new List<RigidBodyShape>(c.shapes.Count);
        kept.Clear();
        if (c.ReuseKey() is not { } key || c.shapeChanged || c.IsTrigger != c.builtTrigger)
        {
            return;
        }
        kept.AddRange(c.shapes);
        c.parkedFor = new Collider.ParkedShapes(c.builtPosition, c.builtRotation, c.builtScale, c.Center, c.builtTrigger, key);
    }

    /// <summary>
    /// The parked shapes of a collider when they are what it would build now: the same size, centre and kind, and the
    /// same place on its body and scale to within rounding (a child's place is worked out from world poses, so it
    /// differs in the last bits from one spot in the world to the next).
    /// </summary>
    private static bool ParkedFit(Collider c, Vector3 pos, Quaternion rot, Vector3 scale)
    {
        if (c.parkedShapes is not { Count: > 0 } || c.ReuseKey() is not { } key)
        {
            return false;
        }
        var p = c.parkedFor;
        return p.Size == key && p.Center == c.Center && p.Trigger == c.IsTrigger
            && Vector3.DistanceSquared(p.Position, pos) < 1e-10f && Vector3.DistanceSquared(p.Scale, scale) < 1e-10f && SameRotation(p.Rotation, rot);
    }

    private void SetupBody(PhysicsBody b)
    {
        b.Serial = ++nextBodySerial;
        b.Jitter.Tag = b;
        b.Transform.physicsBody = b;
        b.Jitter.BeginCollide += onBegin;
        b.Jitter.EndCollide += onEnd;
        RecordSync(b);
        b.PreviousPosition = b.CurrentPosition = b.Jitter.Position;
        b.PreviousRotation = b.CurrentRotation = b.Jitter.Orientation;
        bodies.Add(b);
        NoteMoved(b);
    }

    private void DestroyBody(PhysicsBody b)
    {
        DropArbitersOf(b);
        b.Jitter.BeginCollide -= onBegin;
        b.Jitter.EndCollide -= onEnd;
        world.Remove(b.Jitter);
        bodies.Remove(b);
        if (moving.TryGetValue(b.Transform, out var listed) && listed == b)
        {
            moving.Remove(b.Transform);
        }
        b.Removed = true;
        if (b.Transform.physicsBody == b)
        {
            b.Transform.physicsBody = null;
        }
    }

    /// <summary>The nearest rigid body taking part on <paramref name="obj"/> or an ancestor.</summary>
    private static RigidBody? NearestBody(SceneObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            foreach (var comp in t.Object.ComponentList)
            {
                if (comp is RigidBody { body: not null } rb && !rb.IsDestroyed)
                {
                    return rb;
                }
            }
        }
        return null;
    }

    private static void CollectClaimable(SceneObject obj, RigidBody owner, List<Collider> into)
    {
        foreach (var comp in obj.ComponentList)
        {
            if (comp is RigidBody rb && rb != owner && rb.body is not null)
            {
                return; // a nearer body keeps its subtree
            }
        }
        foreach (var comp in obj.ComponentList)
        {
            if (comp is Collider { live: true } c && !c.IsDestroyed)
            {
                into.Add(c);
            }
        }
        foreach (var child in obj.Transform.ChildList)
        {
            CollectClaimable(child.Object, owner, into);
        }
    }

    /// <summary>Jitter2 refuses (throws on) shapes whose box is near 1e8 m; a runaway scale must not end the game.</summary>
    private const float MaxShapeExtent = 1e6f;

    private static bool FitsTheWorld(RigidBodyShape shape, out Vector3 size)
    {
        shape.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out var box);
        size = (Vector3)(box.Max - box.Min);
        // Written so that NaN fails too.
        return size.X <= MaxShapeExtent && size.Y <= MaxShapeExtent && size.Z <= MaxShapeExtent;
    }

    private void AttachCollider(PhysicsBody b, Collider c)
    {
        var (pos, rot) = RelativePose(b.Transform, c.Transform);
        var scale = c.Transform.LossyScale;
        shapeScratch.Clear();
        bool reused = ParkedFit(c, pos, rot, scale);
        if (reused)
        {
            shapeScratch.AddRange(c.parkedShapes!);
        }
        else
        {
            try
            {
                c.CreateShapes(pos, rot, scale, shapeScratch);
            }
            catch (ArgumentException)
            {
                // Jitter2 refuses a shape whose size or place is not a finite number: a NaN or infinite scale, or scales
                // of nested objects that multiply past what a float holds. The collider stays, without a shape.
                Log.Error($"{c}: its scale {scale} or place {pos} gives a shape of no finite size; it is left out");
                shapeScratch.Clear();
            }
        }
        c.parkedShapes?.Clear();
        // Known before the shapes join: the broad phase asks its filter about each pair as a shape goes in, and a
        // shape of this body that it took for another's would stay among its pairs for as long as the two overlap.
        c.body = b;
        c.builtTrigger = c.IsTrigger;
        foreach (var s in shapeScratch)
        {
            if (!reused && !FitsTheWorld(s, out var size))
            {
                Log.Error(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"{c}: a shape of {size.X:G3} x {size.Y:G3} x {size.Z:G3} m is more than the physics world takes ({MaxShapeExtent:G0} m a side); it is left out"));
                continue;
            }
            b.Jitter.AddShape(s, MassInertiaUpdateMode.Preserve);
            shapeOwners[s.ShapeId] = c;
            c.shapes.Add(s);
        }
        shapeScratch.Clear();
        c.builtPosition = pos;
        c.builtRotation = rot;
        c.builtScale = scale;
        c.builtVersion = c.Transform.Version;
        c.shapeChanged = false;
        c.listenStamp = -1;
        b.Colliders.Add(c);
        if (c.Transform != b.Transform)
        {
            c.Transform.physicsBody = b;
        }
        if (c.builtTrigger)
        {
            triggers.Add(c);
        }
        else if (!c.builtTrigger && b.Component is not null)
        {
            bodyColliders.Add(c);
        }
    }

    /// <summary>Takes the collider's shapes out of its body; a static collider's body goes with them.</summary>
    private void DetachCollider(Collider c, bool endContacts)
    {
        var b = c.body!;
        DropArbitersOf(c);
        if (endContacts)
        {
            EndPairsOf(c);
        }
        bool park = c.Object.parking;
        if (park)
        {
            ParkShapes(c);
        }
        foreach (var s in c.shapes)
        {
            shapeOwners.Remove(s.ShapeId);
            if (b.Jitter.IsValid)
            {
                b.Jitter.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            }
        }
        c.shapes.Clear();
        b.Colliders.Remove(c);
        triggers.Remove(c);
        bodyColliders.Remove(c);
        c.body = null;
        if (c.Transform != b.Transform && c.Transform.physicsBody == b)
        {
            c.Transform.physicsBody = null;
        }
        if (b.IsStaticCollider && b.Colliders.Count == 0)
        {
            if (park && b.Transform == c.Transform)
            {
                Park(b);
                c.parkedStatic = b;
            }
            else
            {
                DestroyBody(b);
            }
        }
    }

    /// <summary>Makes the collider's shapes again (size, centre, scale or placement changed), keeping its contacts.</summary>
    private void RebuildCollider(Collider c)
    {
        var old = c.body!;
        if (c.builtTrigger != c.IsTrigger)
        {
            // A collider that turns into a trigger (or back) ends what it touched; the new kind starts afresh.
            EndPairsOf(c);
        }
        DropArbitersOf(c);
        foreach (var s in c.shapes)
        {
            shapeOwners.Remove(s.ShapeId);
            old.Jitter.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        }
        c.shapes.Clear();
        old.Colliders.Remove(c);
        triggers.Remove(c);
        bodyColliders.Remove(c);
        c.body = null;
        if (c.Transform != old.Transform && c.Transform.physicsBody == old)
        {
            c.Transform.physicsBody = null;
        }

        var owner = NearestBody(c.Object)?.body;
        PhysicsBody target;
        if (owner is not null)
        {
            target = owner;
            if (old.IsStaticCollider && old.Colliders.Count == 0)
            {
                DestroyBody(old);
            }
        }
        else
        {
            target = old.IsStaticCollider && old.Transform == c.Transform && !old.Removed ? old
                : c.Transform.physicsBody is { IsStaticCollider: true } shared && shared.Transform == c.Transform ? shared : CreateStaticBody(c);
        }
        if (target != old && old.Component is not null && old.Jitter.IsValid)
        {
            RefreshMass(old);
        }
        AttachCollider(target, c);
        if (target.Component is not null)
        {
            RefreshMass(target);
            target.Jitter.SetActivationState(true);
        }
        RefreshMaterial(target);
    }

    /// <summary>The pose of <paramref name="child"/> in the frame of <paramref name="frame"/> (position, rotation; no scale).</summary>
    /// <remarks>
    /// A descendant's pose is composed from the local poses between the two, so it comes out bit for bit the same
    /// while only the frame moves: the step-to-step check of a compound body's child colliders can then tell "the
    /// body turned" from "the child moved on the body" without tolerances that world-space rounding would break.
    /// </remarks>
    private static (Vector3 Position, Quaternion Rotation) RelativePose(Transform frame, Transform child)
    {
        if (frame == child)
        {
            return (Vector3.Zero, Quaternion.Identity);
        }
        int depth = 0;
        for (var t = child; t != frame; t = t.Parent)
        {
            if (t is null || ++depth > PathLimit)
            {
                var inv = Quaternion.Inverse(frame.Rotation);
                return (Vector3.Transform(child.Position - frame.Position, inv), Quaternion.Normalize(inv * child.Rotation));
            }
        }
        return ComposeDown(frame, child, frame.LossyScale);
    }

    /// <summary>Deeper chains than this between a body and its collider are composed in world space instead.</summary>
    private const int PathLimit = 64;

    /// <summary>The local poses from just below <paramref name="frame"/> down to <paramref name="t"/>, composed as transforms compose.</summary>
    private static (Vector3 Position, Quaternion Rotation) ComposeDown(Transform frame, Transform t, Vector3 frameScale)
    {
        var parent = t.Parent!;
        Vector3 p;
        Quaternion q;
        Vector3 s;
        if (parent == frame)
        {
            p = Vector3.Zero;
            q = Quaternion.Identity;
            s = frameScale;
        }
        else
        {
            (p, q) = ComposeDown(frame, parent, frameScale);
            s = parent.LossyScale;
        }
        return (p + Vector3.Transform(t.LocalPosition * s, q), Quaternion.Normalize(q * t.LocalRotation));
    }

    // ---- body properties ------------------------------------------------------------------------------

    internal void RefreshMass(PhysicsBody b)
    {
        // A kinematic body's mass takes no part in the step (contacts cannot move it): worked out when it turns
        // dynamic (RefreshMotionType). Left out here, a moving machine whose parts slide on it does not visit all
        // of its colliders' shapes again for every part that moves, every step.
        if (b.Component is not { IsKinematic: false } rb || !b.Jitter.IsValid)
        {
            return;
        }
        var sum = JSymmetricMatrix.Zero;
        float shapeMass = 0;
        foreach (var c in b.Colliders)
        {
            if (c.IsMassless)
            {
                continue;
            }
            foreach (var s in c.shapes)
            {
                s.CalculateMassInertia(out var inertia, out _, out float m);
                sum += inertia;
                shapeMass += m;
            }
        }
        JSymmetricMatrix scaled;
        if (shapeMass > 1e-12f)
        {
            scaled = JSymmetricMatrix.Multiply(in sum, rb.Mass / shapeMass);
        }
        else
        {
            scaled = BallInertia(rb.Mass);
        }
        // The mass and the collider sizes are kept in range, but a collider placed far from its body (a child
        // object 1e30 m off) can still make an inertia Jitter2 cannot invert, and it would throw.
        if (!IsInvertible(in scaled))
        {
            if (!b.InertiaReported)
            {
                b.InertiaReported = true;
                Log.Error($"{rb}: its colliders give an inertia beyond what the physics world takes (a collider far from the body?); it turns as a ball of its mass");
            }
            scaled = BallInertia(rb.Mass);
        }
        b.Jitter.SetMassInertia(in scaled, rb.Mass);
    }

    /// <summary>The inertia of a ball of 0.5 m radius, for bodies whose shapes give none that can be used.</summary>
    private static JSymmetricMatrix BallInertia(float mass) => JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, 0.4f * mass * 0.25f);

    private static bool IsInvertible(in JSymmetricMatrix m) =>
        float.IsFinite(m.M11) && float.IsFinite(m.M12) && float.IsFinite(m.M13)
        && float.IsFinite(m.M22) && float.IsFinite(m.M23) && float.IsFinite(m.M33)
        && JSymmetricMatrix.Inverse(in m, out _);

    internal void RefreshMaterial(PhysicsBody b)
    {
        if (!b.Jitter.IsValid)
        {
            return;
        }
        float friction = 0, bounce = 0;
        foreach (var c in b.Colliders)
        {
            friction = MathF.Max(friction, c.Friction);
            bounce = MathF.Max(bounce, c.Bounciness);
        }
        b.Jitter.Friction = friction;
        b.Jitter.Restitution = bounce;
        if (b.Component is { } rb)
        {
            float dt = StepSeconds;
            b.Jitter.Damping = (Math.Clamp(rb.Drag * dt, 0f, 1f), Math.Clamp(rb.AngularDrag * dt, 0f, 1f));
        }
    }

    internal void RefreshGravity(PhysicsBody b, bool useGravity)
    {
        var j = b.Jitter;
        j.AffectedByGravity = useGravity;
        // Jitter2 works out the next step's gravity at the end of the last one, so a switch made between steps would
        // act a step late: a body whose gravity goes off would still fall once. Our forces bypass its force
        // accumulator, so its pending change is gravity alone; set it for the new flag now.
        j.Data.DeltaVelocity = useGravity ? world.Gravity * (StepSeconds / world.SubstepCount) : JVector.Zero;
    }

    internal void RefreshMotionType(PhysicsBody b)
    {
        // Jitter2 drops contacts between two non-dynamic bodies without telling.
        arbitersMayBeStale = true;
        var rb = b.Component!;
        var j = b.Jitter;
        if (rb.IsKinematic)
        {
            j.MotionType = MotionType.Kinematic;
            j.Velocity = JVector.Zero;
            j.AngularVelocity = JVector.Zero;
            b.Swept = false;
        }
        else
        {
            j.MotionType = MotionType.Dynamic;
            j.Velocity = JVector.Zero;
            j.AngularVelocity = JVector.Zero;
            RefreshMass(b);
            j.SetActivationState(true);
        }
        b.Carrying = false;
        RecordSync(b);
    }

    // ---- the step ---------------------------------------------------------------------------------------

    /// <summary>One fixed step. Called by the runtime after every script's OnPhysicsStep; main thread.</summary>
    internal void Simulate(float dt)
    {
        if (disposed || !(dt > 0))
        {
            return;
        }
        SyncBeforeStep(dt);
        if (arbitersMayBeStale)
        {
            ValidateArbiters();
            arbitersMayBeStale = false;
        }
        world.Step(dt, multiThread: false);
        StepCount++;
        SyncAfterStep();
        if (speedCaps.Count > 0)
        {
            ApplySpeedCaps();
        }
        UpdateTriggers();
        DeliverContacts();
        if (fallen.Count > 0)
        {
            RetireFallen();
        }
    }

    /// <summary>A body asked for a speed cap on the coming step (<see cref="RigidBody.CapSpeed"/>).</summary>
    internal void NoteSpeedCap(RigidBody rb) => speedCaps.Add(rb);

    /// <summary>Scales back what left the step faster than its cap, direction kept; every cap lasts one step.</summary>
    private void ApplySpeedCaps()
    {
        foreach (var rb in speedCaps)
        {
            float cap = rb.speedCap;
            rb.speedCap = float.PositiveInfinity;
            if (rb.body is not { Removed: false } b || rb.IsKinematic)
            {
                continue;
            }
            var j = b.Jitter;
            var v = (Vector3)j.Velocity;
            float squared = v.LengthSquared();
            if (squared > cap * cap)
            {
                j.Velocity = v * (cap / MathF.Sqrt(squared));
            }
        }
        speedCaps.Clear();
    }

    /// <summary>
    /// Something about the body needs the next sync: its transform (or a child collider's) started to move, a
    /// force or a move was queued, a collider changed. Only such bodies are visited, so resting and static
    /// geometry costs nothing per step.
    /// </summary>
    internal void NoteMoved(PhysicsBody b)
    {
        if (!b.Queued && !b.Removed)
        {
            b.Queued = true;
            dirty.Add(b);
        }
    }

    /// <summary>The body's transform was teleported: the next sync places it there without sweeping.</summary>
    internal void NoteTeleported(PhysicsBody b)
    {
        if (!b.Removed)
        {
            b.TeleportPending = true;
            NoteMoved(b);
        }
    }

    private void SyncBeforeStep(float dt)
    {
        syncStep++;
        // Bodies are listed as they are noted, and the step's write-back notes them in the physics library's order of
        // active bodies, which follows how its islands formed; what is done here (shapes remade and given new ids,
        // which order the solver) must not follow it, so the bodies are visited in the order they joined.
        InJoinOrder(dirty);
        // The list may grow while it is worked through (a move that carries children notes them).
        for (int i = 0; i < dirty.Count; i++)
        {
            var b = dirty[i];
            if (b.Removed)
            {
                // Off the list now: a parked body that comes back must be listed again.
                b.Queued = false;
                continue;
            }
            if (b.Colliders.Count > 0)
            {
                CheckColliders(b);
                if (b.Removed)
                {
                    b.Queued = false;
                    continue;
                }
            }
            if (b.Component is { } rb)
            {
                SyncRigidBody(b, rb, dt);
            }
            else if (b.TeleportPending)
            {
                b.TeleportPending = false;
                Teleport(b, b.Transform.Position, b.Transform.Rotation);
            }
            else if (b.Transform.Version != b.SyncedVersion)
            {
                MoveNonDynamic(b, b.Transform.Position, b.Transform.Rotation, dt, sweepAlways: false);
            }
            b.Queued = false;
        }
        dirty.Clear();
        if (carried.Count > 0)
        {
            ApplyCarries(dt);
        }

        // Bodies swept in the last step and not moved again stop where they are.
        int w = 0;
        for (int i = 0; i < swept.Count; i++)
        {
            var b = swept[i];
            if (b.Removed || !b.Swept)
            {
                continue;
            }
            if (b.SweptStep != syncStep)
            {
                StopSweep(b);
                continue;
            }
            swept[w++] = b;
        }
        swept.RemoveRange(w, swept.Count - w);

    }

    private void SyncRigidBody(PhysicsBody b, RigidBody rb, float dt)
    {
        var t = b.Transform;
        var j = b.Jitter;
        if (b.TeleportPending)
        {
            // Placed, not swept; a move queued after the teleport then starts from there.
            b.TeleportPending = false;
            Teleport(b, t.Position, t.Rotation);
        }
        if (rb.hasMovePosition || rb.hasMoveRotation)
        {
            var pos = rb.hasMovePosition ? rb.movePosition : t.Position;
            var rot = rb.hasMoveRotation ? rb.moveRotation : t.Rotation;
            rb.hasMovePosition = false;
            rb.hasMoveRotation = false;
            // The transform takes the target now, so children and the hierarchy agree with the body after the step.
            if (pos != t.Position)
            {
                t.Position = pos;
            }
            if (rot != t.Rotation)
            {
                t.Rotation = rot;
            }
            if (rb.IsKinematic)
            {
                MoveNonDynamic(b, pos, rot, dt, sweepAlways: true);
            }
            else
            {
                Teleport(b, pos, rot);
            }
        }
        else if (t.Version != b.SyncedVersion)
        {
            if (rb.IsKinematic)
            {
                MoveNonDynamic(b, t.Position, t.Rotation, dt, sweepAlways: false);
            }
            else if (IsCarried(b))
            {
                Carry(b, t.Position, t.Rotation, dt);
            }
            else
            {
                Teleport(b, t.Position, t.Rotation);
            }
        }

        if (!rb.IsKinematic)
        {
            // A huge push on a light body would take the speed past what a float holds, and the world goes NaN.
            if (rb.pendingLinear != Vector3.Zero)
            {
                var v = (Vector3)j.Velocity + rb.pendingLinear;
                if (PhysicsLimits.Accept(ref v, -PhysicsLimits.MaxSpeed, PhysicsLimits.MaxSpeed, rb, "velocity after a push"))
                {
                    j.Velocity = v;
                }
                rb.pendingLinear = Vector3.Zero;
            }
            if (rb.pendingAngular != Vector3.Zero)
            {
                var w = (Vector3)j.AngularVelocity + rb.pendingAngular;
                if (PhysicsLimits.Accept(ref w, -PhysicsLimits.MaxAngularSpeed, PhysicsLimits.MaxAngularSpeed, rb, "angular velocity after a push"))
                {
                    j.AngularVelocity = w;
                }
                rb.pendingAngular = Vector3.Zero;
            }
        }
    }

    /// <summary>A dynamic body whose world pose changed only because an ancestor moved (its local pose is as synced).</summary>
    private static bool IsCarried(PhysicsBody b)
    {
        var t = b.Transform;
        return t.Parent is not null && t.Parent == b.SyncedParent
            && t.LocalPosition == b.SyncedLocalPosition && t.LocalRotation == b.SyncedLocalRotation;
    }

    /// <summary>
    /// Moves a dynamic body along with its moving ancestor: the ancestor's motion is added to its velocity for one
    /// step (and taken off after), so the solver sees it moving with whatever carries it. A jump is a teleport. The
    /// velocity is worked out once every body of the step has synced (<see cref="ApplyCarries"/>), because it
    /// depends on how the body it rests on moves.
    /// </summary>
    private void Carry(PhysicsBody b, Vector3 pos, Quaternion rot, float dt)
    {
        var j = b.Jitter;
        var delta = pos - (Vector3)j.Position;
        var turn = DeltaRotation(j.Orientation, rot, out float angle);
        if (delta.Length() > Settings.TeleportDistance || angle > Settings.TeleportAngle * (MathF.PI / 180f))
        {
            Teleport(b, pos, rot);
            return;
        }
        b.CarryFrom = j.Position;
        b.CarryTarget = pos;
        b.CarryAngular = turn / dt;
        if (!b.Carrying)
        {
            b.Carrying = true;
            carried.Add(b);
        }
    }

    /// <summary>
    /// Gives every carried body the velocity of the carrier at its centre. On a turning carrier that is the tangent
    /// of the arc, not the chord to where the hierarchy puts the body: with the chord the solver would see the body
    /// slip inwards against the turning surface, and friction would push it outwards a little every step until it
    /// slid off (a spinning platform flinging the marble). Moving along the tangent ends the step slightly outside
    /// the arc, so the difference is taken off after the step as a correction of position, not of velocity.
    /// </summary>
    private void ApplyCarries(float dt)
    {
        foreach (var b in carried)
        {
            if (!b.Carrying || b.Removed)
            {
                continue;
            }
            var j = b.Jitter;
            var chord = (b.CarryTarget - b.CarryFrom) / dt;
            b.CarryLinear = CarrierOf(b) is { } c
                ? (Vector3)c.Jitter.Velocity + Vector3.Cross(c.Jitter.AngularVelocity, b.CarryFrom - (Vector3)c.Jitter.Position)
                : chord;
            b.CarryCorrection = (chord - b.CarryLinear) * dt;
            j.Velocity = (Vector3)j.Velocity + b.CarryLinear;
            j.AngularVelocity = (Vector3)j.AngularVelocity + b.CarryAngular;
            j.SetActivationState(true);
        }
    }

    /// <summary>The nearest ancestor's body that is swept by velocity in this step (what a carried body rests on).</summary>
    private PhysicsBody? CarrierOf(PhysicsBody b)
    {
        for (var t = b.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.physicsBody is { } p && p != b && !p.Removed)
            {
                return p.Swept && p.SweptStep == syncStep ? p : null;
            }
        }
        return null;
    }

    /// <summary>
    /// Brings a kinematic body or a static collider to a new pose: swept by velocity over the step (it pushes what
    /// is in the way) unless the jump is longer than the teleport limits.
    /// </summary>
    private void MoveNonDynamic(PhysicsBody b, Vector3 pos, Quaternion rot, float dt, bool sweepAlways)
    {
        var j = b.Jitter;
        var delta = pos - (Vector3)j.Position;
        var turn = DeltaRotation(j.Orientation, rot, out float angle);
        if (!sweepAlways && (delta.Length() > Settings.TeleportDistance || angle > Settings.TeleportAngle * (MathF.PI / 180f)))
        {
            Teleport(b, pos, rot);
            return;
        }
        if (delta == Vector3.Zero && angle == 0)
        {
            RecordSync(b);
            return;
        }
        if (j.MotionType == MotionType.Static)
        {
            // A static collider that moves becomes kinematic for good: it sleeps again once it rests.
            j.MotionType = MotionType.Kinematic;
            arbitersMayBeStale = true;
        }
        SetVelocities(j, delta / dt, turn / dt);
        b.SweptStep = syncStep;
        if (!b.Swept)
        {
            b.Swept = true;
            swept.Add(b);
        }
        RecordSync(b);
    }

    private static void StopSweep(PhysicsBody b)
    {
        SetVelocities(b.Jitter, Vector3.Zero, Vector3.Zero);
        b.Swept = false;
    }

    /// <summary>
    /// Sets a non-dynamic body's velocities. An awake body takes them straight into its data (the property setters
    /// also wake bodies and refresh swept bounds, which an awake body without continuous collision does not need).
    /// </summary>
    private static void SetVelocities(JRigidBody j, Vector3 linear, Vector3 angular)
    {
        if (j.IsActive && !j.EnableCcd)
        {
            ref var data = ref j.Data;
            data.Velocity = linear;
            data.AngularVelocity = angular;
        }
        else
        {
            j.Velocity = linear;
            j.AngularVelocity = angular;
        }
    }

    private void Teleport(PhysicsBody b, Vector3 pos, Quaternion rot)
    {
        var j = b.Jitter;
        j.Position = pos;
        j.Orientation = rot;
        if (j.MotionType != MotionType.Static && !b.IsDynamic)
        {
            j.Velocity = JVector.Zero;
            j.AngularVelocity = JVector.Zero;
        }
        b.Swept = false;
        b.Carrying = false;
        b.PreviousPosition = b.CurrentPosition = pos;
        b.PreviousRotation = b.CurrentRotation = rot;
        RecordSync(b);
    }

    /// <summary>The world-space turn from <paramref name="from"/> to <paramref name="to"/> as axis × angle (radians).</summary>
    private static Vector3 DeltaRotation(Quaternion from, Quaternion to, out float angle)
    {
        if (from == to)
        {
            angle = 0;
            return Vector3.Zero;
        }
        var d = to * Quaternion.Inverse(from);
        if (d.W < 0)
        {
            d = -d;
        }
        var axis = new Vector3(d.X, d.Y, d.Z);
        float s = axis.Length();
        if (s < 1e-9f)
        {
            angle = 0;
            return Vector3.Zero;
        }
        angle = 2f * MathF.Atan2(s, d.W);
        return axis * (angle / s);
    }

    private static void RecordSync(PhysicsBody b)
    {
        var t = b.Transform;
        // A transform that is already marked moved keeps its version when an ancestor moves it again, so it must be
        // settled (its world pose read) before its version is remembered, or the next carry would go unseen.
        _ = t.Position;
        b.SyncedVersion = t.Version;
        b.SyncedParent = t.Parent;
        b.SyncedLocalPosition = t.LocalPosition;
        b.SyncedLocalRotation = t.LocalRotation;
    }

    /// <summary>Finds colliders whose size, trigger flag, scale or place on the body changed, and remakes their shapes.</summary>
    private void CheckColliders(PhysicsBody b)
    {
        var list = b.Colliders;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsDestroyed)
            {
                // Destroyed, going at the end of the frame: left as it is. Looking for its body now would not find the
                // destroyed rigid body, and a child collider would turn into a static box hanging in the air for a step.
                continue;
            }
            if (!c.shapeChanged && c.IsTrigger == c.builtTrigger)
            {
                var ct = c.Transform;
                if (ct.Version == c.builtVersion)
                {
                    continue;
                }
                c.builtVersion = ct.Version;
                if (ct == b.Transform)
                {
                    bool reparented = b.IsStaticCollider && ct.Parent is not null && ct.Parent != b.SyncedParent && NearestBody(c.Object) is not null;
                    if (!reparented && Vector3.DistanceSquared(ct.LossyScale, c.builtScale) < 1e-10f)
                    {
                        continue;
                    }
                }
                else
                {
                    var (pos, rot) = RelativePose(b.Transform, ct);
                    if (Vector3.DistanceSquared(pos, c.builtPosition) < 1e-10f && SameRotation(rot, c.builtRotation)
                        && Vector3.DistanceSquared(ct.LossyScale, c.builtScale) < 1e-10f && NearestBody(c.Object)?.body == b)
                    {
                        continue;
                    }
                }
            }
            RebuildCollider(c);
            if (i < list.Count && list[i] != c)
            {
                i--; // it left this list
            }
        }
    }

    /// <summary>
    /// Whether two unit quaternions turn alike (q and −q are one turn) to within about 2e-5 rad. A dot-product test
    /// cannot say this in single precision: 1 − 1e-9 rounds to 1, so no rotation would ever match itself.
    /// </summary>
    private static bool SameRotation(Quaternion a, Quaternion b)
    {
        var d = new Vector4(a.X - b.X, a.Y - b.Y, a.Z - b.Z, a.W - b.W);
        var e = new Vector4(a.X + b.X, a.Y + b.Y, a.Z + b.Z, a.W + b.W);
        return MathF.Min(d.LengthSquared(), e.LengthSquared()) < 1e-10f;
    }

    private readonly List<PhysicsBody> fallen = new(16);

    /// <summary>
    /// A dynamic body that falls below the world's kill height (a plank that collapsed into the sea) would fall
    /// for ever, gaining speed until its numbers break down; its object is switched off instead.
    /// </summary>
    private void RetireFallen()
    {
        // Switching an object off runs its scripts' hooks; they hear it in the order the bodies joined.
        InJoinOrder(fallen);
        foreach (var b in fallen)
        {
            if (!b.Removed && b.Transform.Object is { ActiveSelf: true } o)
            {
                o.SetActive(false);
            }
        }
        fallen.Clear();
    }

    private static readonly Comparison<PhysicsBody> ByJoinOrder = static (a, b) => a.Serial.CompareTo(b.Serial);

    /// <summary>Sorts bodies by <see cref="PhysicsBody.Serial"/>; a list already in order (the usual case) is only read.</summary>
    private static void InJoinOrder(List<PhysicsBody> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            if (list[i - 1].Serial > list[i].Serial)
            {
                list.Sort(ByJoinOrder);
                return;
            }
        }
    }

    private void SyncAfterStep()
    {
        foreach (var b in carried)
        {
            if (b.Carrying && !b.Removed)
            {
                var cj = b.Jitter;
                // The step damped the borrowed motion with the body's own (drag); only what is left of it is taken
                // off, or a carried body with drag would lose a little of its carrier's speed every step and lag.
                var (linearDamping, angularDamping) = cj.Damping;
                cj.Velocity = (Vector3)cj.Velocity - (b.CarryLinear * (1f - (float)linearDamping));
                cj.AngularVelocity = (Vector3)cj.AngularVelocity - (b.CarryAngular * (1f - (float)angularDamping));
                if (b.CarryCorrection != Vector3.Zero)
                {
                    cj.Position = (Vector3)cj.Position + b.CarryCorrection;
                }
            }
            b.Carrying = false;
        }
        carried.Clear();

        // Only bodies Jitter2 moved this step need writing back; sleeping ones are where they were.
        bool nested = false;
        foreach (var j in world.RigidBodies.Active)
        {
            if (j.Tag is not PhysicsBody b || b.IsStaticCollider)
            {
                continue;
            }
            b.PreviousPosition = b.CurrentPosition;
            b.PreviousRotation = b.CurrentRotation;
            var t = b.Transform;
            if (b.IsDynamic)
            {
                var p = (Vector3)j.Position;
                var q = (Quaternion)j.Orientation;
                b.CurrentPosition = p;
                b.CurrentRotation = q;
                t.Position = p;
                t.Rotation = q;
                RecordSync(b);
                if (p.Y < Settings.KillHeight)
                {
                    fallen.Add(b);
                }
                if (t.Parent is not null)
                {
                    nested = true;
                }
            }
            else
            {
                b.CurrentPosition = t.Position;
                b.CurrentRotation = t.Rotation;
            }
        }
        if (nested)
        {
            // A body under another body was written before its ancestor moved it: write it again.
            foreach (var j in world.RigidBodies.Active)
            {
                if (j.Tag is PhysicsBody { IsDynamic: true } b && b.Transform.Version != b.SyncedVersion)
                {
                    b.Transform.Position = b.CurrentPosition;
                    b.Transform.Rotation = b.CurrentRotation;
                    RecordSync(b);
                }
            }
        }
        // The writes above noted the bodies as moved; they are in sync, so the next step need not visit them.
        for (int i = 0; i < dirty.Count; i++)
        {
            var b = dirty[i];
            if (b.Component is null || b.TeleportPending || b.SyncedVersion != b.Transform.Version || b.Component.hasMovePosition || b.Component.hasMoveRotation
                || b.Component.pendingLinear != Vector3.Zero || b.Component.pendingAngular != Vector3.Zero)
            {
                continue;
            }
            if (!HasMovedChildCollider(b))
            {
                b.Queued = false;
                dirty[i] = dirty[^1];
                dirty.RemoveAt(dirty.Count - 1);
                i--;
            }
        }
    }

    private static bool HasMovedChildCollider(PhysicsBody b)
    {
        foreach (var c in b.Colliders)
        {
            if (c.shapeChanged || c.IsTrigger != c.builtTrigger || (c.Transform != b.Transform && c.Transform.Version != c.builtVersion))
            {
                return true;
            }
        }
        return false;
    }

    // ---- broad phase filter ---------------------------------------------------------------------------

    /// <summary>
    /// Which shape pairs Jitter2 may collide: not two shapes of one body, no triggers (their overlaps are found
    /// separately), and only layers that the collision matrix lets meet.
    /// </summary>
    private bool BroadFilter(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        // Two shapes of one body (the overlapping parts of a compound, met every step) are told apart by the shapes
        // alone, before their colliders are read: in a large world those are cache misses on every test.
        if (a is RigidBodyShape ra && b is RigidBodyShape rb && ra.RigidBody == rb.RigidBody)
        {
            return false;
        }
        if (a is not IOwnedShape sa || b is not IOwnedShape sb)
        {
            return World.DefaultDynamicTreeFilter(a, b);
        }
        var ca = sa.Owner;
        var cb = sb.Owner;
        if (ca.body == cb.body || ca.builtTrigger || cb.builtTrigger)
        {
            return false;
        }
        return Settings.LayersCollide(ca.Object.Layer, cb.Object.Layer);
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        world.Dispose();
        bodies.Clear();
        moving.Clear();
    }
}
