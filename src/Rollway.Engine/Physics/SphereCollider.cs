/*
 * Builds a physics sphere from a local radius and centre: the radius setter marks the shape
 * changed, `CreateShapes` adds the scaled sphere to the caller's list, and `ComputeBounds` gives
 * the box around it.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Rollway.Engine.Physics;

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Collider.Center"/>; the largest scale axis scales it.</summary>
public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;

    /// <summary>From 0 to <see cref="PhysicsLimits.MaxLength"/>.</summary>
    [LevelRange(0, PhysicsLimits.MaxLength)]
    public float Radius
    {
        get => radius;
        set
        {
            if (!PhysicsLimits.Accept(ref value, 0, PhysicsLimits.MaxLength, this, "radius"))
            {
                return;
            }
            radius = value;
            MarkShapeChanged();
        }
    }

    /// <summary>The radius in world units.</summary>
    public float WorldRadius => Math.Max(radius * MaxComponent(Transform.LossyScale), 1e-4f);

    internal override Vector4? ReuseKey() => new Vector4(radius, 0, 0, 0);

    internal override void CreateShapes(Vector3 position, Quaternion rotation, Vector3 scale, List<RigidBodyShape> into)
    {
        // One scale axis sets the whole radius, so it stays a sphere: 0.5 with a largest scale of
        // 3 gives 1.5. The floor keeps a zero radius from making a zero-size shape.
        float r = Math.Max(radius * MaxComponent(scale), 1e-4f);
        // The centre, unlike the radius, is scaled per axis, then rotated.
        var offset = position + Vector3.Transform(Center * scale, rotation);
        into.Add(Place(new OwnedSphereShape(this, r), offset, Quaternion.Identity));
    }

    private protected override Bounds ComputeBounds()
    {
        var t = Transform;
        return new Bounds(t.TransformPoint(Center), new Vector3(WorldRadius * 2f));
    }
}
