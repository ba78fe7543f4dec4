using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Rollway.Engine.Physics;

/// <summary>A box of <see cref="Size"/> (local units, scaled by the object) around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;

    public Vector3 Size
    {
        get => size;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "a box size must be finite");
            }
            size = Vector3.Abs(value);
            MarkShapeChanged();
        }
    }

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
