using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Rollway.Engine.Physics;

/// <summary>A box of <see cref="Size"/> (local units, scaled by the object) around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;

    /// <summary>Each side from 0 to <see cref="PhysicsLimits.MaxLength"/>; a negative side is taken as positive.</summary>
    [LevelRange(0, PhysicsLimits.MaxLength)]
    public Vector3 Size
    {
        get => size;
        set
        {
            value = Vector3.Abs(value);
            if (!PhysicsLimits.Accept(ref value, 0, PhysicsLimits.MaxLength, this, "size"))
            {
                return;
            }
            size = value;
            MarkShapeChanged();
        }
    }

    internal override Vector4? ReuseKey() => new Vector4(size, 0);

    internal override void CreateShapes(Vector3 position, Quaternion rotation, Vector3 scale, List<RigidBodyShape> into)
    {
        // Jitter2 refuses flat boxes; a plane of boxes is a millimetre thick at least.
        var s = Vector3.Max(Abs(size * scale), new Vector3(1e-3f));
        var offset = position + Vector3.Transform(Center * scale, rotation);
        into.Add(Place(new OwnedBoxShape(this, s), offset, rotation));
    }

    private protected override Bounds ComputeBounds()
    {
        var t = Transform;
        return OrientedBox(t.TransformPoint(Center), Abs(size * t.LossyScale) * 0.5f, t.Rotation);
    }
}
