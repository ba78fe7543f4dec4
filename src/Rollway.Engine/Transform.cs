using System.Numerics;

namespace Rollway.Engine;

/// <summary>
/// Position, rotation and scale of an object, local to its parent, with the world pose derived on demand
/// and cached. Left-handed, y up: +x right, +y up, +z forward. Rotations are quaternions; Euler angles are
/// degrees applied z, then x, then y, and read back in [0, 360).
/// </summary>
public class Transform : Component
{
    private static long versionCounter;

    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    [KeptByPool]
    private Transform? parent;

    [KeptByPool]
    private readonly List<Transform> children = [];

    private bool dirty = true;
    private Vector3 worldPosition;
    private Quaternion worldRotation = Quaternion.Identity;
    private Vector3 lossyScale = Vector3.One;

    /// <summary>
    /// The physics body that must hear when this transform starts to move (its own body, a static collider's, or
    /// the body a child collider belongs to), so the physics world visits only what moved. Set by the physics world.
    /// </summary>
    [NotCloned]
    internal Physics.PhysicsBody? physicsBody;

    /// <summary>Changes whenever this transform's world pose may have changed (its own write or an ancestor's).</summary>
    public long Version { get; private set; } = Interlocked.Increment(ref versionCounter);

    public Transform? Parent => parent;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent is not null)
            {
                t = t.parent;
            }
            return t;
        }
    }

    public int ChildCount => children.Count;

    public Transform GetChild(int index) => children[index];

    public IReadOnlyList<Transform> Children => children;

    internal List<Transform> ChildList => children;

    /// <summary>The direct child with this name, or a descendant by a path such as "Panel/Button".</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t.children)
            {
                if (c.Object.Name == part && !c.Object.IsDestroyed)
                {
                    next = c;
                    break;
                }
            }
            if (next is null)
            {
                return null;
            }
            t = next;
        }
        return t;
    }

    public int GetSiblingIndex() => parent?.children.IndexOf(this) ?? Object.Scene?.RootIndex(Object) ?? 0;

    public Vector3 LocalPosition
    {
        get => GetLocalPosition();
        set
        {
            SetLocalPosition(value);
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            MarkDirty();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => Euler.FromQuaternion(localRotation);
        set => LocalRotation = Euler.ToQuaternion(value);
    }

    public Vector3 Position
    {
        get
        {
            EnsureWorld();
            return worldPosition;
        }
        set
        {
            if (parent is null)
            {
                SetLocalPosition(value);
            }
            else
            {
                SetLocalPosition(parent.InverseTransformPoint(value));
            }
            MarkDirty();
        }
    }

    public Quaternion Rotation
    {
        get
        {
            EnsureWorld();
            return worldRotation;
        }
        set
        {
            var q = Quaternion.Normalize(value);
            localRotation = parent is null ? q : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * q);
            MarkDirty();
        }
    }

    public Vector3 EulerAngles
    {
        get => Euler.FromQuaternion(Rotation);
        set => Rotation = Euler.ToQuaternion(value);
    }

    /// <summary>The world scale, ignoring any skew that rotated parents with non-uniform scale introduce.</summary>
    public Vector3 LossyScale
    {
        get
        {
            EnsureWorld();
            return lossyScale;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>
    /// Moves the object to a world position at once. Unlike a plain write, which a kinematic body or a static
    /// collider sweeps over the next step (pushing what is in the way), its physics, and that of its children, is
    /// placed there at the next step and pushes nothing on the way.
    /// </summary>
    public void Teleport(Vector3 worldPosition)
    {
        Position = worldPosition;
        MarkTeleported();
    }

    /// <summary>Moves and turns the object to a world pose at once; see <see cref="Teleport(Vector3)"/>.</summary>
    public void Teleport(Vector3 worldPosition, Quaternion worldRotation)
    {
        Position = worldPosition;
        Rotation = worldRotation;
        MarkTeleported();
    }

    private void MarkTeleported()
    {
        // A child collider that belongs to this object's body moves with the body; bodies of its own are placed too.
        if (physicsBody is { } b && b.Transform == this)
        {
            b.World.NoteTeleported(b);
        }
        foreach (var c in children)
        {
            c.MarkTeleported();
        }
    }

    /// <summary>A direction from local to world space (rotation only).</summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(Rotation));

    /// <summary>A point from local to world space (scale, rotation, then position).</summary>
    public Vector3 TransformPoint(Vector3 point)
    {
        EnsureWorld();
        return worldPosition + Vector3.Transform(point * lossyScale, worldRotation);
    }

    public Vector3 InverseTransformPoint(Vector3 point)
    {
        EnsureWorld();
        return SafeDivide(Vector3.Transform(point - worldPosition, Quaternion.Inverse(worldRotation)), lossyScale);
    }

    /// <summary>Rotates by Euler angles in degrees, about local axes (self) or world axes.</summary>
    public void Rotate(Vector3 eulerDegrees, Space relativeTo = Space.Self)
    {
        var q = Euler.ToQuaternion(eulerDegrees);
        if (relativeTo == Space.Self)
        {
            LocalRotation = localRotation * q;
        }
        else
        {
            Rotation = q * Rotation;
        }
    }

    public void Rotate(float x, float y, float z, Space relativeTo = Space.Self) => Rotate(new Vector3(x, y, z), relativeTo);

    /// <summary>Rotates about an axis through a point, moving the position too.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Euler.Deg2Rad);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void Translate(Vector3 offset, Space relativeTo = Space.Self) =>
        Position += relativeTo == Space.Self ? TransformDirection(offset) : offset;

    /// <summary>Turns so that forward points at <paramref name="target"/>, with up as close to <paramref name="worldUp"/> as possible.</summary>
    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-12f)
        {
            return;
        }
        Rotation = Mathx.LookRotation(dir, worldUp);
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Transform target) => LookAt(target.Position, Vector3.UnitY);

    /// <summary>Re-parents the object. With <paramref name="keepWorldPose"/> its world pose stays where it is.</summary>
    public void SetParent(Transform? newParent, bool keepWorldPose = true)
    {
        if (newParent == parent)
        {
            return;
        }
        // Only an object with children can be an ancestor of the new parent; a leaf skips the walk up, so a chain
        // built one child at a time costs each link a constant, not its depth.
        for (var t = children.Count > 0 || newParent == this ? newParent : null; t is not null; t = t.parent)
        {
            if (t == this)
            {
                throw new InvalidOperationException($"{Object.Name} cannot become a child of its own descendant");
            }
        }
        Vector3 pos = default;
        Quaternion rot = default;
        Vector3 scale = default;
        if (keepWorldPose)
        {
            pos = Position;
            rot = Rotation;
            scale = LossyScale;
        }
        var obj = Object;
        var oldScene = obj.Scene;
        if (parent is not null)
        {
            parent.children.Remove(this);
        }
        else
        {
            oldScene?.RemoveRoot(obj);
        }
        parent = newParent;
        if (newParent is not null)
        {
            newParent.children.Add(this);
            var newScene = newParent.Object.Scene;
            if (newScene != oldScene)
            {
                SetSceneRecursive(obj, newScene);
            }
        }
        else
        {
            // A detached child that loses its parent stays detached; a live one becomes a root of its scene.
            oldScene?.AddRootInternal(obj);
        }
        if (keepWorldPose)
        {
            Position = pos;
            Rotation = rot;
            var ps = newParent?.LossyScale ?? Vector3.One;
            localScale = SafeDivide(scale, ps);
        }
        MarkDirty();
        OnParentChanged();
        if (oldScene is null && obj.Scene is not null)
        {
            obj.Scene.Runtime.PlaceDetached(obj);
        }
        else
        {
            Lifecycle.RefreshActive(obj);
        }
    }

    private static void SetSceneRecursive(SceneObject obj, Scenes.Scene? scene)
    {
        obj.Scene = scene;
        foreach (var c in obj.Transform.children)
        {
            SetSceneRecursive(c.Object, scene);
        }
    }

    /// <summary>Links a detached child under a detached parent while a tree is built (no lifecycle, no pose change).</summary>
    internal void AttachChildDetached(Transform newParent)
    {
        parent = newParent;
        newParent.children.Add(this);
        MarkDirtyForce();
    }

    private bool leavingParent;
    private bool pruningChildren;

    [ThreadStatic]
    private static List<Transform>? prunedParents;

    /// <summary>
    /// Takes every object among <paramref name="objects"/> that has a parent out of its parent's child list: one pass
    /// per parent, order kept, so destroying many children of one parent costs each a constant.
    /// </summary>
    internal static void DetachFromParentsForDestroy(IReadOnlyList<SceneObject> objects)
    {
        var parents = prunedParents ??= new List<Transform>(8);
        for (int i = 0; i < objects.Count; i++)
        {
            var t = objects[i].Transform;
            if (t.parent is { } p)
            {
                t.leavingParent = true;
                if (!p.pruningChildren)
                {
                    p.pruningChildren = true;
                    parents.Add(p);
                }
            }
        }
        foreach (var p in parents)
        {
            p.children.RemoveAll(static c => c.leavingParent);
            p.pruningChildren = false;
        }
        parents.Clear();
        for (int i = 0; i < objects.Count; i++)
        {
            var t = objects[i].Transform;
            if (t.leavingParent)
            {
                t.leavingParent = false;
                t.parent = null;
            }
        }
    }

    /// <summary>Called after the parent changed, so rect transforms can re-anchor.</summary>
    private protected virtual void OnParentChanged()
    {
    }

    private protected virtual Vector3 GetLocalPosition() => localPosition;

    private protected virtual void SetLocalPosition(Vector3 value) => localPosition = value;

    /// <summary>Marks this transform and its subtree as moved, for the world cache and for physics sync.</summary>
    private protected void MarkDirty()
    {
        if (dirty)
        {
            return;
        }
        dirty = true;
        Version = Interlocked.Increment(ref versionCounter);
        physicsBody?.World.NoteMoved(physicsBody);
        foreach (var c in children)
        {
            c.MarkDirty();
        }
    }

    private void EnsureWorld()
    {
        if (!dirty)
        {
            return;
        }
        var lp = GetLocalPosition();
        if (parent is null)
        {
            worldPosition = lp;
            worldRotation = localRotation;
            lossyScale = localScale;
        }
        else
        {
            parent.EnsureWorld();
            worldPosition = parent.worldPosition + Vector3.Transform(lp * parent.lossyScale, parent.worldRotation);
            worldRotation = Quaternion.Normalize(parent.worldRotation * localRotation);
            lossyScale = parent.lossyScale * localScale;
        }
        dirty = false;
    }

    /// <summary>Moves parent, children and pose over from the transform this one replaces.</summary>
    internal void TakeOver(Transform old)
    {
        localPosition = old.localPosition;
        localRotation = old.localRotation;
        localScale = old.localScale;
        parent = old.parent;
        if (parent is not null)
        {
            parent.children[parent.children.IndexOf(old)] = this;
        }
        foreach (var c in old.children)
        {
            c.parent = this;
            children.Add(c);
        }
        old.children.Clear();
        old.parent = null;
        MarkDirtyForce();
    }

    private protected void MarkDirtyForce()
    {
        dirty = false;
        MarkDirty();
    }

    private static Vector3 SafeDivide(Vector3 a, Vector3 b) =>
        new(b.X == 0 ? 0 : a.X / b.X, b.Y == 0 ? 0 : a.Y / b.Y, b.Z == 0 ? 0 : a.Z / b.Z);

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        var s = (Transform)source;
        localPosition = s.localPosition;
        localRotation = s.localRotation;
        localScale = s.localScale;
        MarkDirtyForce();
    }
}
