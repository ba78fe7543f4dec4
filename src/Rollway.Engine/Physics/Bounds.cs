using System.Numerics;

namespace Rollway.Engine.Physics;

/// <summary>An axis-aligned box in world space: a centre and a size.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Size)
{
    /// <summary>Half the size.</summary>
    public Vector3 Extents => Size * 0.5f;

    public Vector3 Min => Center - Extents;

    public Vector3 Max => Center + Extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    /// <summary>True when the point is inside or on the box.</summary>
    public bool Contains(Vector3 point)
    {
        var min = Min;
        var max = Max;
        return point.X >= min.X && point.Y >= min.Y && point.Z >= min.Z && point.X <= max.X && point.Y <= max.Y && point.Z <= max.Z;
    }

    /// <summary>True when the two boxes overlap or touch.</summary>
    public bool Intersects(Bounds other)
    {
        var a0 = Min;
        var a1 = Max;
        var b0 = other.Min;
        var b1 = other.Max;
        return a0.X <= b1.X && a1.X >= b0.X && a0.Y <= b1.Y && a1.Y >= b0.Y && a0.Z <= b1.Z && a1.Z >= b0.Z;
    }

    /// <summary>The smallest box holding this one and the point.</summary>
    public Bounds Encapsulate(Vector3 point) => FromMinMax(Vector3.Min(Min, point), Vector3.Max(Max, point));

    /// <summary>The smallest box holding both.</summary>
    public Bounds Encapsulate(Bounds other) => FromMinMax(Vector3.Min(Min, other.Min), Vector3.Max(Max, other.Max));

    /// <summary>The point of the box nearest to <paramref name="point"/> (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 point) => Vector3.Clamp(point, Min, Max);
}
