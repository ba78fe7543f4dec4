using System.Numerics;

namespace Rollway.Engine;

/// <summary>Small numeric helpers the scripts share.</summary>
public static class Mathx
{
    /// <summary>Linear interpolation with the factor clamped to [0, 1].</summary>
    public static float Lerp(float a, float b, float t) => a + ((b - a) * Math.Clamp(t, 0f, 1f));

    /// <summary>Linear interpolation of vectors with the factor clamped to [0, 1].</summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Math.Clamp(t, 0f, 1f));

    /// <summary>Spherical interpolation with the factor clamped to [0, 1].</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, Math.Clamp(t, 0f, 1f));

    public static float Clamp01(float v) => Math.Clamp(v, 0f, 1f);

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        var d = target - current;
        float len = d.Length();
        return len <= maxDelta || len == 0f ? target : current + (d / len * maxDelta);
    }

    /// <summary>Vectors count as equal when their squared distance is below 1e-10.</summary>
    public static bool Approximately(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static Vector3 ClampMagnitude(Vector3 v, float max)
    {
        float len = v.Length();
        return len > max && len > 0f ? v * (max / len) : v;
    }

    /// <summary>The rotation whose forward (+z) is <paramref name="forward"/> and whose up is as close to <paramref name="up"/> as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f)
        {
            return Quaternion.Identity;
        }
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f)
        {
            // Looking straight along up: any up will do, so take one that is not parallel.
            r = Vector3.Cross(MathF.Abs(f.Z) < 0.9f ? Vector3.UnitZ : Vector3.UnitX, f);
        }
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        // Row-vector basis: the rows are where +x, +y and +z go.
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}
