using System.Numerics;

namespace Rollway.Desktop.Rendering;

/// <summary>
/// Texture coordinates as the lit shader computes them, for batching to bake the same numbers into vertices.
/// With tiling by scale, a face takes its coordinates from the scaled object-space position along the two axes
/// it faces across (box mapping), so a longer plank shows more boards rather than stretched ones.
/// </summary>
internal static class UvMapping
{
    public static Vector2 Map(Vector3 localPosition, Vector3 localNormal, Vector2 uv, Vector3 objectScale, bool tileWithScale, Vector2 scale, Vector2 offset)
    {
        if (tileWithScale)
        {
            var p = localPosition * objectScale;
            var n = Vector3.Abs(localNormal);
            uv = n.X > MathF.Max(n.Y, n.Z) ? new Vector2(p.Z, -p.Y) : n.Y > n.Z ? new Vector2(p.X, p.Z) : new Vector2(p.X, -p.Y);
        }
        return (uv * scale) + offset;
    }
}
