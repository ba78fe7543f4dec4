/*
 * Keeps a radius, an overall height and an axis, and turns them into one Jitter2 capsule for the
 * physics body and a box for bounds queries. The setters store a value and mark the shape as
 * changed; the shape itself is made later, in CreateShapes. ComputeBounds instead reads the fields
 * and transform when asked, so it can show a new size before the physics shape does. Both take
 * their dimensions from Scaled and their axis from AxisTurn, which keeps the two in agreement.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Rollway.Engine.Physics;

/// <summary>
/// A capsule: a cylinder with half-sphere ends, <see cref="Height"/> long overall (ends included) along the local
/// axis <see cref="Direction"/> (0 = x, 1 = y, 2 = z), with <see cref="Radius"/>.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float radius = 0.5f;
    private float height = 2f;
    private int direction = 1;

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

    /// <summary>From 0 to <see cref="PhysicsLimits.MaxLength"/>, ends included.</summary>
    [LevelRange(0, PhysicsLimits.MaxLength)]
    public float Height
    {
        get => height;
        set
        {
            if (!PhysicsLimits.Accept(ref value, 0, PhysicsLimits.MaxLength, this, "height"))
            {
                return;
            }
            height = value;
            MarkShapeChanged();
        }
    }

    /// <summary>The local axis the capsule lies along: 0 = x, 1 = y (default), 2 = z.</summary>
    public int Direction
    {
        get => direction;
        set
        {
            // The cast turns a negative number into a huge one, so one comparison refuses both
            // ends.
            if ((uint)value > 2)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "a capsule direction is 0 (x), 1 (y) or 2 (z)");
            }
            direction = value;
            MarkShapeChanged();
        }
    }

    /// <summary>The turn that takes Jitter2's capsule (along y) onto <see cref="Direction"/>.</summary>
    private Quaternion AxisTurn => direction switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
        _ => Quaternion.Identity,
    };

    private (float Radius, float Length) Scaled(Vector3 scale)
    {
        var s = Abs(scale);
        float along = direction switch { 0 => s.X, 2 => s.Z, _ => s.Y };
        float across = direction switch { 0 => MathF.Max(s.Y, s.Z), 2 => MathF.Max(s.X, s.Y), _ => MathF.Max(s.X, s.Z) };
        // The larger cross scale wins, as the capsule stays round. With the defaults and scale (1,
        // 3, 2), r is 0.5 × 2 = 1 and the straight part is 2 × 3 - 2 = 4. A height below two radii
        // gives length 0, a sphere.
        float r = Math.Max(radius * across, 1e-4f);
        return (r, MathF.Max(0f, (height * along) - (2f * r)));
    }

    /// <summary>
    /// Direction is included because equal sizes along another axis need a differently turned
    /// shape.
    /// </summary>
    internal override Vector4? ReuseKey() => new Vector4(radius, height, direction, 0);

    internal override void CreateShapes(Vector3 position, Quaternion rotation, Vector3 scale, List<RigidBodyShape> into)
    {
        var (r, length) = Scaled(scale);
        var offset = position + Vector3.Transform(Center * scale, rotation);
        // The right-hand turn applies first: y onto the chosen axis, then the object's rotation.
        into.Add(Place(new OwnedCapsuleShape(this, r, length), offset, rotation * AxisTurn));
    }

    private protected override Bounds ComputeBounds()
    {
        var t = Transform;
        var (r, length) = Scaled(t.LossyScale);
        var axis = Vector3.Transform(Vector3.UnitY, t.Rotation * AxisTurn) * (length * 0.5f);
        var c = t.TransformPoint(Center);
        // The box reaches half the straight part plus the radius: r = 1 and length 4 upright give
        // half sizes (1, 3, 1).
        var half = Vector3.Abs(axis) + new Vector3(r);
        return new Bounds(c, half * 2f);
    }
}
